/*
 * Holds the screen's size and display settings as static state shared by the whole program. A size
 * request goes through SetResolution, which hands it to the subscribers of resolutionRequested or,
 * when there are none, stores it directly through SetSize. The derived values, such as the safe
 * area and the current resolution, are built from the stored size on each read, so they follow it
 * without being refreshed.
 */
namespace Kiln;

public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    /// <summary>
    /// Same value as LandscapeLeft, so the two compare equal and cannot both be cases of one
    /// switch.
    /// </summary>
    Landscape = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

public enum FullScreenMode
{
    ExclusiveFullScreen = 0,
    FullScreenWindow = 1,
    MaximizedWindow = 2,
    Windowed = 3,
}

/// <summary>Values for <see cref="Screen.sleepTimeout"/>.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The screen (the window's drawable area, or the headless backend's virtual screen), in pixels.</summary>
public static class Screen
{
    private static int widthValue = 1280;
    private static int heightValue = 720;

    public static int width => widthValue;
    public static int height => heightValue;

    public static float dpi { get; internal set; } = 96f;

    public static bool fullScreen { get; set; }

    public static FullScreenMode fullScreenMode { get; set; } = FullScreenMode.Windowed;

    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public static bool autorotateToPortrait { get; set; }
    public static bool autorotateToPortraitUpsideDown { get; set; }
    public static bool autorotateToLandscapeLeft { get; set; } = true;
    public static bool autorotateToLandscapeRight { get; set; } = true;

    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    public static Rect safeArea => new(0f, 0f, widthValue, heightValue);

    public static Rect[] cutouts => Array.Empty<Rect>();

    public static Resolution currentResolution => new() { width = widthValue, height = heightValue, refreshRate = refreshRate };

    public static Resolution[] resolutions => new[] { currentResolution };

    internal static int refreshRate { get; set; } = 60;

    /// <summary>Raised when code asks for another size; the windowed backend resizes its window.</summary>
    internal static event Action<int, int, bool>? resolutionRequested;

    public static void SetResolution(int width, int height, bool fullscreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "screen size must be positive");
        fullScreen = fullscreen;
        // With a subscriber, width and height keep their old values until SetSize is called.
        if (resolutionRequested is null) SetSize(width, height);
        else resolutionRequested(width, height, fullscreen);
    }

    /// <summary>
    /// Only Windowed gives false; MaximizedWindow asks for full screen too.
    /// </summary>
    public static void SetResolution(int width, int height, FullScreenMode mode) => SetResolution(width, height, mode != FullScreenMode.Windowed);

    /// <summary>Backends: the drawable size changed.</summary>
    internal static void SetSize(int width, int height)
    {
        // A reported 0 x 720 is stored as 1 x 720, so dividing by either dimension never meets
        // zero.
        widthValue = Math.Max(1, width);
        heightValue = Math.Max(1, height);
    }

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterSystem() => PlayerLoop.Register(new EngineSystem("screen", 31, ClearHandlers));

    /// <summary>
    /// Drops every subscriber but keeps the size; SetResolution then stores sizes itself until
    /// something subscribes again.
    /// </summary>
    internal static void ClearHandlers() => resolutionRequested = null;
}
