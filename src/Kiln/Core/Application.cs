namespace Kiln;

/// <summary>
/// The running application: where it may write and where its packaged files are.
/// The data folder is per user (XDG data home on Linux); KILN_DATA_DIR overrides it, and tests set it.
/// </summary>
public static partial class Application
{
    private static string? persistentPath;
    private static string? streamingPath;

    /// <summary>Product name used for the default data folder.</summary>
    public static string productName { get; set; } = "kiln-shell";

    /// <summary>The writable per-user data folder. Created on first use.</summary>
    public static string persistentDataPath
    {
        get
        {
            var path = persistentPath ??= DefaultDataFolder();
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>The read-only folder of packaged files, next to the executable unless set.</summary>
    public static string streamingAssetsPath =>
        streamingPath ??= Environment.GetEnvironmentVariable("KILN_STREAMING_DIR") is { Length: > 0 } s
            ? Path.GetFullPath(s)
            : Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>Points the data and streaming folders elsewhere (settings, tests). Null keeps the current one.</summary>
    public static void SetDataFolders(string? persistent, string? streaming)
    {
        if (persistent != null) persistentPath = Path.GetFullPath(persistent);
        if (streaming != null) streamingPath = Path.GetFullPath(streaming);
    }

    private static string DefaultDataFolder()
    {
        if (Environment.GetEnvironmentVariable("KILN_DATA_DIR") is { Length: > 0 } dir) return Path.GetFullPath(dir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, productName);
    }
}
