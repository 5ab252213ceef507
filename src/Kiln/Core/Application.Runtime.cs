/*
 * Keeps the process-wide state that game code and the run loop share: version and platform
 * answers, focus, the frame-rate goal and the quit request. Quitting takes two steps: Quit only
 * sets a flag, which the loop reads through isQuitRequested, and RaiseQuitting then runs the quit
 * events and saves the preferences. Focus and quit notices go through Lifecycle first and to the
 * public events second. A module initializer registers ResetRuntime with PlayerLoop, which puts
 * the flag, focus, frame rate and event subscribers back to their starting values.
 */
using System.Diagnostics;
using System.Reflection;

namespace Kiln;

public enum RuntimePlatform
{
    OSXEditor = 0,
    OSXPlayer = 1,
    WindowsPlayer = 2,
    WindowsEditor = 7,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
    LinuxEditor = 16,
    WebGLPlayer = 17,
}

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

public enum SystemLanguage
{
    Chinese = 6,
    English = 10,
    Unknown = 42,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
}

public static partial class Application
{
    /// <summary>
    /// Holds either an assigned version or the cached result of ReadVersion; while it is null, the
    /// next read computes it again.
    /// </summary>
    private static string? versionOverride;
    // Also set from other threads (a stop signal), read by the run loop every frame.
    private static volatile bool quitRequested;

    /// <summary>Installed version of the app as four numbers, "major.minor.build.revision".</summary>
    public static string version
    {
        get => versionOverride ??= ReadVersion();
        set => versionOverride = value;
    }

    private static string ReadVersion()
    {
        // GetEntryAssembly returns null when native code hosts the runtime, so this assembly's
        // version stands in, then 1.0.0.0.
        var v = (Assembly.GetEntryAssembly() ?? typeof(Application).Assembly).GetName().Version ?? new Version(1, 0, 0, 0);
        return $"{Math.Max(0, v.Major)}.{Math.Max(0, v.Minor)}.{Math.Max(0, v.Build)}.{Math.Max(0, v.Revision)}";
    }

    public static string identifier { get; set; } = "com.kiln.shell";

    public static string companyName { get; set; } = "kiln";

    /// <summary>
    /// Any system that is neither Windows nor macOS reports LinuxPlayer.
    /// </summary>
    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    public static bool isMobilePlatform => false;

    public static bool isEditor => false;

    public static bool isPlaying => true;

    public static bool isFocused { get; internal set; } = true;

    public static bool runInBackground { get; set; } = true;

    /// <summary>Frames per second the loop aims for; -1 means the backend's default (60).</summary>
    public static int targetFrameRate { get; set; } = -1;

    public static ThreadPriority backgroundLoadingPriority { get; set; } = ThreadPriority.Normal;

    public static NetworkReachability internetReachability => NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>
    /// A fixed answer; the system's own language setting is not consulted.
    /// </summary>
    public static SystemLanguage systemLanguage => SystemLanguage.ChineseSimplified;

    /// <summary>Folder of the executable.</summary>
    public static string dataPath => AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);

    public static string temporaryCachePath
    {
        get
        {
            var p = Path.Combine(persistentDataPath, "cache");
            // Runs on each read, so a cache folder deleted while running comes back; it does
            // nothing when the folder exists.
            Directory.CreateDirectory(p);
            return p;
        }
    }

    /// <summary>Raised (on any thread) for every log entry.</summary>
    public static event LogCallback? logMessageReceived
    {
        // Handlers are stored by Debug, not here, so ResetRuntime does not drop them.
        add => Debug.logMessageReceived += value;
        remove => Debug.logMessageReceived -= value;
    }

    /// <summary>Same as <see cref="logMessageReceived"/>: entries may come from any thread.</summary>
    public static event LogCallback? logMessageReceivedThreaded
    {
        add => Debug.logMessageReceived += value;
        remove => Debug.logMessageReceived -= value;
    }

    /// <summary>Raised once when the application is about to quit, after the behaviours' quit events.</summary>
    public static event Action? quitting;

    public static event Action<bool>? focusChanged;

    internal static bool isQuitRequested => quitRequested;

    /// <summary>Asks the run loop to stop after the current frame; quit events run then.</summary>
    public static void Quit() => quitRequested = true;

    public static void Quit(int exitCode)
    {
        // Set before the volatile flag, so a loop on another thread that sees the request also
        // sees the exit code.
        Environment.ExitCode = exitCode;
        quitRequested = true;
    }

    /// <summary>Opens the address in the system's browser. Only web and mail addresses are handed over.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Debug.LogWarning("OpenURL: not a web address: " + url);
            return;
        }

        try
        {
            // Windows finds the browser through the shell; elsewhere a helper program receives the
            // address as one ArgumentList entry, so it needs no quoting.
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            // Process.Start throws if streams are redirected while UseShellExecute is on, so only
            // the helper's output is redirected.
            psi.RedirectStandardOutput = !psi.UseShellExecute;
            psi.RedirectStandardError = !psi.UseShellExecute;
            using var p = Process.Start(psi);
        }
        catch (Exception e)
        {
            Debug.LogWarning("OpenURL failed: " + e.Message);
        }
    }

    internal static void RaiseFocus(bool focus)
    {
        // Repeated reports of the same state raise nothing, and the new state is stored before
        // handlers run, so they read the current value.
        if (isFocused == focus) return;
        isFocused = focus;
        Lifecycle.Broadcast(Lifecycle.AppEvent.Focus, focus);
        focusChanged?.Invoke(focus);
    }

    internal static void RaisePause(bool pause) => Lifecycle.Broadcast(Lifecycle.AppEvent.Pause, pause);

    internal static void RaiseQuitting()
    {
        Lifecycle.Broadcast(Lifecycle.AppEvent.Quit, false);
        try
        {
            // The catch keeps a throwing handler from skipping the preference save below.
            quitting?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }

        PlayerPrefs.Save();
    }

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterSystem() => PlayerLoop.Register(new EngineSystem("application", 30, ResetRuntime));

    internal static void ResetRuntime()
    {
        // Without this, an earlier quit request would still read as pending after a reset.
        quitRequested = false;
        isFocused = true;
        quitting = null;
        focusChanged = null;
        targetFrameRate = -1;
    }
}
