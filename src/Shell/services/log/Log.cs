using Kiln;

namespace Shell.Services;

/// <summary>Where <see cref="Log.log"/> and <see cref="Log.logWarning"/> go once the debug console is built.</summary>
public interface ILogConsole
{
    void AddLog(string text, LogType type);
}

/// <summary>The logging facade of scripts and host.</summary>
public static class Log
{
    /// <summary>Build number shown in error entries; set by scripts.</summary>
    public static int svnver;

    /// <summary>The debug console once it is built; until then messages go to the engine's log.</summary>
    public static volatile ILogConsole? console;

    /// <summary>The catalogue version the resource loader holds (0 until a catalogue has been read).</summary>
    public static Func<int> catalogueVersion = static () => 0;

    public static void log(object? message)
    {
        var text = message?.ToString() ?? "Null";
        var c = console;
        if (c is not null) c.AddLog(text, LogType.Log);
        else Debug.Log(text);
    }

    public static void logWarning(object? message)
    {
        var text = message?.ToString() ?? "Null";
        var c = console;
        if (c is not null) c.AddLog(text, LogType.Warning);
        else Debug.LogWarning(text);
    }

    public static void logError(object? message) => logError(message, null);

    public static void logError(object? message, object? context)
    {
        Debug.LogError(string.Format("<v:{0}.{1}>{2}", catalogueVersion(), svnver, message), context);
    }
}
