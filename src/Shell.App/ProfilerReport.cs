using Kiln;
using Shell.Services;

namespace Shell.App;

/// <summary>
/// The profiler's report without the console (--profiler-report): the profiler stays on, a report is made every
/// second as the console's profiler tab would, and the last one is written to the file at exit. Closing the
/// console's window switches the profiler off; the report's step switches it on again at the next fixed step.
/// </summary>
public static class ProfilerReport
{
    public static void Start()
    {
        Profiler.measuring = true;
        PlayerLoop.AddSystem(PlayerLoopStage.FixedUpdate, static () =>
        {
            Profiler.measuring = true;
            Profiler.Ins.Dump();
        });
    }

    public static void Write(string path)
    {
        var report = Profiler.Ins.lastReport ?? Profiler.Ins.Peek();
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            File.WriteAllText(full, report);
            Debug.Log("Shell.App: profiler report written to " + full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Shell.App: could not write the profiler report to {path}: {e.Message}");
        }
    }
}
