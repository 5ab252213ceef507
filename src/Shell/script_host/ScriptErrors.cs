using System.Globalization;
using System.Text.RegularExpressions;
using Kiln;

namespace Qel;

/// <summary>
/// The texts of script errors as authors read them: the error, then the script stack with file:line:col of
/// each frame, the locations of scripts compiled from another language taken back to the file the author wrote
/// through the source map stored beside the script ("tsbytes/ui/main.map" beside "tsbytes/ui/main.bytes"), and
/// host errors reduced to their message for the script while the log keeps the whole host trace.
/// </summary>
public static class ScriptErrors
{
    // "ui/main:3:12", "tsbytes/ui/main.bytes:3:12": a script file name never holds blanks, brackets or colons.
    private static readonly Regex Location = new(@"(?<file>[^\s():]+):(?<line>\d+):(?<col>\d+)", RegexOptions.CultureInvariant);

    /// <summary>Maps read so far by map path; null when the script has none (or it does not read).</summary>
    private static readonly Dictionary<string, SourceMap?> Maps = new(StringComparer.Ordinal);

    /// <summary>The settings whose reader finds the maps; the engine's, unless a test gives its own.</summary>
    public static CommonArgs? args;

    /// <summary>The thrown value at <paramref name="i"/>: its text and script stack, locations mapped.</summary>
    public static string Text(IntPtr ctx, int i) => MapLocations(Native.errtext(ctx, i));

    /// <summary>Forgets the maps read (a new engine may read other scripts).</summary>
    public static void Clear()
    {
        lock (Maps) Maps.Clear();
    }

    /// <summary>Every file:line:col in <paramref name="text"/> whose script has a source map, rewritten to the
    /// author's file and line.</summary>
    public static string MapLocations(string text)
    {
        var a = args ?? Engine.engine?.args ?? ModSearcher.args;
        if (a.readScript is null || text.IndexOf(':') < 0) return text;
        return Location.Replace(text, m =>
        {
            var map = MapOf(a, m.Groups["file"].Value);
            if (map is null) return m.Value;
            if (!int.TryParse(m.Groups["line"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var line)
                || !int.TryParse(m.Groups["col"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var col))
                return m.Value;
            return map.Find(line, col) is { } found ? $"{found.file}:{found.line}:{found.column}" : m.Value;
        });
    }

    /// <summary>The module a location names: "tsbytes/ui/main.bytes" and "ui/main" are both "ui/main".</summary>
    public static string ModuleOf(string file, string workSpace, string ext)
    {
        var ws = workSpace.EndsWith('/') || workSpace.Length == 0 ? workSpace : workSpace + "/";
        if (ws.Length > 0 && file.StartsWith(ws, StringComparison.Ordinal)) file = file[ws.Length..];
        foreach (var suffix in new[] { "." + ext, ".bytes", ".js" })
            if (suffix.Length > 1 && file.EndsWith(suffix, StringComparison.Ordinal)) return file[..^suffix.Length];
        return file;
    }

    private static SourceMap? MapOf(CommonArgs a, string file)
    {
        var path = ModSearcher.JoinPath(a.workSpace, ModuleOf(file, a.workSpace, a.ext) + ".map");
        lock (Maps)
        {
            if (Maps.TryGetValue(path, out var known)) return known;
        }

        SourceMap? map = null;
        try
        {
            var bytes = a.readScript!(path);
            if (bytes is { Length: > 0 }) map = SourceMap.Parse(bytes);
        }
        catch (InvalidDataException e)
        {
            Debug.LogWarning(path + ": " + e.Message + "; its script's error locations stay as they run");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or KeyNotFoundException)
        {
            // No map: the script was written as it runs.
        }

        lock (Maps) Maps[path] = map;
        return map;
    }

    /// <summary>The message of a host error raised in a host function that is not a wrapper (the module search, the
    /// built-in functions); the log keeps the whole trace.</summary>
    public static string HostMessage(string where, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        Debug.Log("host error in " + where + ": " + e);
        return e.GetType().FullName + ": " + e.Message;
    }

    /// <summary>What a script sees of a host error raised inside <paramref name="member"/>: "throw", the error's
    /// kind and message, and the member; the whole host trace goes to the log instead.</summary>
    public static string HostError(string member, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        Debug.Log("host error in " + member + ": " + e);
        if (e is ScriptArgumentException) return "throw" + e.Message;
        return "throw" + e.GetType().FullName + ": " + e.Message + " (in " + member + ")";
    }
}

/// <summary>A script passed a value of the wrong kind to a host member: the message names the member, the argument
/// and the type it takes.</summary>
public sealed class ScriptArgumentException : ArgumentException
{
    public ScriptArgumentException(string message) : base(message)
    {
    }
}
