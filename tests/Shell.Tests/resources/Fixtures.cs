/*
 * Provides the throwaway folders, log recording and catalogue data that the resource tests share.
 * DataFolders builds on TempFolder and points the engine's process-wide folders at it, so tests
 * using it belong in the collection defined here, which turns parallel running off. Callers
 * dispose the fixtures to delete folders and detach from the log.
 */
using Kiln;
using Shell.Resources;

namespace Shell.Tests.Resources;

/// <summary>A unique temp folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The new GUID keeps tests that run at the same time out of each other's folders.
        // System.IO.Path is spelled out because the property Path hides the class name.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "shell-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Only joins the names; nothing is created on disk.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Records log entries raised while it lives (from any thread; filter by text).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string text, LogType type)> entries = new();

    public LogCapture()
    {
        Debug.terminalEnabled = false;
        Debug.logMessageReceived += OnLog;
    }

    public List<(string text, LogType type)> Entries
    {
        get
        {
            // Returns a copy taken under the lock, since other threads may add entries while the
            // caller walks the list.
            lock (entries) return entries.ToList();
        }
    }

    public IEnumerable<string> Starting(string prefix, LogType type) =>
        Entries.Where(e => e.type == type && e.text.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e.text);

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (entries) entries.Add((condition, type));
    }

    public void Dispose() => Debug.logMessageReceived -= OnLog;
}

/// <summary>Tests that point the shell's persistent folder somewhere run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PersistentFolderCollection
{
    public const string Name = "persistent folder";
}

/// <summary>A fresh persistent and streaming folder for one test.</summary>
public sealed class DataFolders : IDisposable
{
    private readonly TempFolder root = new();

    public DataFolders()
    {
        Persistent = System.IO.Path.Combine(root.Path, "data");
        Streaming = System.IO.Path.Combine(root.Path, "streaming");
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Streaming);
        Application.SetDataFolders(Persistent, Streaming);
        // Comes after the new folders are set, so that locations are worked out from them.
        AssetCaching.ResetLocations();
    }

    public string Persistent { get; }

    public string Streaming { get; }

    public string Root => root.Path;

    public string ConfigPath => System.IO.Path.Combine(Persistent, AssetCaching.configFileName);

    public void Dispose()
    {
        // Resets before the folders are deleted.
        AssetCaching.ResetLocations();
        root.Dispose();
    }
}

internal static class Catalogue
{
    public static ResInfo Entry(string url, string hash, int size = 10, byte tag = 0, params string[] dependencies) =>
        new(url, hash, size, dependencies, 0, tag);

    /// <summary>
    /// Keys each entry by its own url and keeps the order given.
    /// </summary>
    public static byte[] Bytes(params ResInfo[] entries) =>
        AssetCaching.WriteConfigBytes(entries.Select(e => new KeyValuePair<string, ResInfo>(e.url, e)).ToList());
}
