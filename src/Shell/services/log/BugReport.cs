namespace Shell.Services;

/// <summary>Sink for errors of the script engine layer: only the first of the process reaches the log.</summary>
public static class BugReport
{
    public static bool happened { get; private set; }

    public static void Report(string error)
    {
        if (happened) return;
        happened = true;
        Log.logError(error);
    }

    /// <summary>Tests start a fresh "process".</summary>
    internal static void ResetForTests() => happened = false;
}
