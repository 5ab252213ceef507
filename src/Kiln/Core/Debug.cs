namespace Kiln;

/// <summary>Kinds of log entries; the numbers are part of the script-visible contract.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine's log. Entries go to the terminal (unless muted) and to <see cref="logMessageReceived"/>,
/// which is raised on whatever thread logged: subscribers take their own locks.
/// </summary>
public static class Debug
{
    private static readonly object ConsoleLock = new();

    /// <summary>Raised for every entry, on the logging thread.</summary>
    public static event LogCallback? logMessageReceived;

    /// <summary>Entries less severe than this are not written to the terminal (they still raise the event).</summary>
    public static LogType terminalLevel { get; set; } = LogType.Log;

    /// <summary>When false nothing is written to the terminal; tests mute it.</summary>
    public static bool terminalEnabled { get; set; } = true;

    public static void Log(object? message, object? context = null) => Write(LogType.Log, message, context, null);

    public static void LogWarning(object? message, object? context = null) => Write(LogType.Warning, message, context, null);

    public static void LogError(object? message, object? context = null) => Write(LogType.Error, message, context, null);

    public static void LogAssertion(object? message, object? context = null) => Write(LogType.Assert, message, context, null);

    public static void LogException(Exception exception, object? context = null) =>
        Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, context, exception.StackTrace ?? "");

    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));

    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(format, args));

    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(format, args));

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, message ?? "Assertion failed", null, null);
    }

    private static void Write(LogType type, object? message, object? context, string? stackTrace)
    {
        var text = message?.ToString() ?? "Null";
        stackTrace ??= type is LogType.Error or LogType.Exception or LogType.Assert
            ? Environment.StackTrace
            : "";
        if (terminalEnabled && Severity(type) <= Severity(terminalLevel))
        {
            lock (ConsoleLock)
            {
                var writer = type == LogType.Log ? Console.Out : Console.Error;
                writer.WriteLine(context == null ? Prefix(type) + text : $"{Prefix(type)}{text} ({context})");
            }
        }

        logMessageReceived?.Invoke(text, stackTrace, type);
    }

    // Lower is more severe; Log is the least severe kind.
    private static int Severity(LogType type) => type switch
    {
        LogType.Exception => 0,
        LogType.Error => 1,
        LogType.Assert => 2,
        LogType.Warning => 3,
        _ => 4,
    };

    private static string Prefix(LogType type) => type switch
    {
        LogType.Error => "[error] ",
        LogType.Assert => "[assert] ",
        LogType.Warning => "[warning] ",
        LogType.Exception => "[exception] ",
        _ => "",
    };
}
