using Kiln;

namespace Shell.Services;

/// <summary>The debug console's capture: entries from any thread, stamped, coloured and kept in pages.</summary>
public partial class OutPutPanel
{
    public void log(object? message) => log(message?.ToString() ?? "Null", "", LogType.Log);

    public void logWarning(object? message) => log(message?.ToString() ?? "Null", "", LogType.Warning);

    void ILogConsole.AddLog(string text, LogType type) => log(text, "", type);

    private void OnLogMessage(string condition, string stackTrace, LogType type)
    {
        // Before the console is built the message is in the engine's log already.
        if (!inited) return;
        log(condition, stackTrace, type);
    }

    /// <summary>The capture entry point; any thread.</summary>
    public void log(string message, string stackTrace, LogType type)
    {
        if (capturing) return;
        capturing = true;
        try
        {
            if (!inited)
            {
                if (type == LogType.Warning) Debug.LogWarning(message);
                else if (type == LogType.Log) Debug.Log(message);
                return;
            }

            var entry = Format(message ?? "", type, wallClock(), out var messageStart);
            lock (locker)
            {
                PushLog(entry, type, messageStart);
                PushErrLog(entry, type, messageStart);
                loggerDirty = true;
            }
        }
        finally
        {
            capturing = false;
        }
    }

    private static bool IsError(LogType type) => type is LogType.Error or LogType.Assert or LogType.Exception;

    internal static string Format(string message, LogType type, DateTime at, out int messageStart)
    {
        var stamp = string.Format(StampFormat, at.Hour, at.Minute, at.Second, at.Millisecond);
        var open = IsError(type) ? "<color=red>" : type == LogType.Warning ? "<color=yellow>" : "<color=white>";
        messageStart = stamp.Length + open.Length;
        return string.Concat(stamp, open, message, "</color>");
    }

    private void PushLog(string entry, LogType type, int messageStart)
    {
        var last = logs.Count > 0 ? logs[^1] : null;
        if (last is not null && last.length + entry.Length < MaxOneLogLen)
        {
            last.Add(entry, type, messageStart);
            return;
        }

        if (logs.Count >= MaxLogsCnt)
        {
            var oldest = logs[0];
            logs.RemoveAt(0);
            oldest.Clear();
            spare.Push(oldest);
        }

        var page = spare.Count > 0 ? spare.Pop() : new Page();
        page.Add(entry, type, messageStart);
        logs.Add(page);
    }

    private void PushErrLog(string entry, LogType type, int messageStart)
    {
        if (!IsError(type)) return;
        var before = errorTimes;
        errorTimes--;
        if (before > 0) errlog.Add(entry, type, messageStart);
    }
}
