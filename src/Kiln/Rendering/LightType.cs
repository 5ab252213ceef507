namespace Kiln;

public enum LightType
{
    /// <summary>A cone from the light's position along its forward.</summary>
    Spot = 0,

    /// <summary>Parallel rays along the light's forward, everywhere (the sun).</summary>
    Directional = 1,

    /// <summary>Every direction from the light's position, fading out at its range.</summary>
    Point = 2,
}
