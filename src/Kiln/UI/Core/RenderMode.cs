namespace Kiln;

/// <summary>How a canvas is placed: over the screen in pixels, on a plane in front of a camera, or in the world.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}
