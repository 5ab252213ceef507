namespace Kiln;

/// <summary>The live cameras, renderers, animators and lights the backend draws each frame (registered while enabled).</summary>
internal static class RenderRegistry
{
    internal static readonly List<Camera> cameras = new();
    internal static readonly List<Renderer> renderers = new();
    internal static readonly List<Animator> animators = new();
    internal static readonly List<Light> lights = new();

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterSystem() => PlayerLoop.Register(new EngineSystem("renderers", 40, Reset));

    internal static void Reset()
    {
        cameras.Clear();
        renderers.Clear();
        animators.Clear();
        lights.Clear();
    }
}
