namespace Kiln;

/// <summary>Scene-wide lighting settings the lit shaders read.</summary>
public static class RenderSettings
{
    internal static readonly Color DefaultAmbient = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Light that reaches every surface from every side, added before the scene's lights.</summary>
    public static Color ambientLight { get; set; } = DefaultAmbient;

    internal static void Reset() => ambientLight = DefaultAmbient;
}
