using System.Security.Cryptography;
using System.Text;
using Kiln;
using Shell.Boot;
using Shell.Resources;

namespace Shell.Services;

/// <summary>
/// The helpers scripts call instead of many separate engine calls. Getters take the value to fill (a vector,
/// rotation, bounds or colour the script made once) rather than returning a new one: a script object handed back
/// from the bridge costs an allocation on both sides, and these getters sit on per-frame paths.
/// Other parts of the class: Tools.Transforms, Tools.Rects, Tools.Hierarchy, Tools.Rendering (and the curved-flight
/// helper beside the effect components).
/// </summary>
public static partial class Tools
{
    /// <summary>Scripts compare it to know which helpers this shell has.</summary>
    public static int version = 7;

    // Application ---------------------------------------------------------------------------------------------------

    /// <summary>Loads the scene <paramref name="name"/> in place of the current one.</summary>
    public static void ChangeScene(string name) => SceneManager.LoadScene(name);

    /// <summary>Bytes the process has reserved (the engine's own figure), as scripts expect it: a float.</summary>
    public static float TotalMemorySize => Kiln.Profiling.Profiler.GetTotalReservedMemoryLong();

    private static int vibrateCalls;

    /// <summary>Calls of <see cref="Vibrate"/> so far (tests).</summary>
    internal static int vibrations => vibrateCalls;

    /// <summary>
    /// One short vibration. A desktop has no motor, and a game vibrates on every hit: saying so on each call would
    /// bury the log, so only the first call is logged.
    /// </summary>
    public static void Vibrate()
    {
        if (Interlocked.Increment(ref vibrateCalls) == 1) Debug.Log("Tools.Vibrate: this device has no vibration motor; vibrations are ignored");
    }

    /// <summary>Plays the movie full-screen on black without controls (only files below the package or the data folder).</summary>
    public static void PlayMovie(string path) => Handheld.PlayFullScreenMovie(path, Color.black, FullScreenMovieControlMode.Hidden);

    /// <summary>The user id crash reports carry.</summary>
    public static void SetCrashReporterUserId(string userid) => CrashReporter.userId = userid ?? "";

    /// <summary>Opens the debug console already unlocked (nothing happens before the console is built).</summary>
    public static void ShowLogPanel() => OutPutPanel.ins.ShowLog();

    /// <summary>Bound scene objects already destroyed whose script objects are still alive.</summary>
    public static int DumpCacheCount() => Qel.BindObjectsMgr.DumpCacheCount();

    /// <summary>Whether the install package ships the file <paramref name="assetName"/> (on the desktop: a file at the top of the package folder).</summary>
    public static bool AndroidAssetIsExists(string assetName) => assetName is not null && AndroidAssetLoader.IsExists(assetName);

    // Data ----------------------------------------------------------------------------------------------------------

    /// <summary>MD5 of the UTF-8 bytes, 32 lower-case hex digits.</summary>
    public static string Md5(string str) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(str ?? "")));

    /// <summary>The UTF-8 text split at line feeds, empty pieces dropped; a carriage return stays in its piece.</summary>
    public static string[] BytesToStringArray(byte[] bytes) =>
        bytes is null ? [] : Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
