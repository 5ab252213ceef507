using System.Text.Json;
using System.Text.RegularExpressions;

namespace ContentBuild;

/// <summary>
/// The optional "content.json" of a content folder. Paths and patterns are relative to the folder, with
/// "/" separators; "*" matches within one folder level, "**" across levels. Bundle names are resource
/// paths without ".ab".
/// </summary>
public sealed class Manifest
{
    public const string FileName = "content.json";

    /// <summary>Bundle name → patterns of the files it packs (instead of one bundle per file).</summary>
    public Dictionary<string, List<string>> bundles { get; set; } = new();

    /// <summary>Files stored as they are, each its own resource, downloaded without decoding.</summary>
    public List<string> raw { get; set; } = new();

    /// <summary>Bundle name → bundles that must be loaded before it.</summary>
    public Dictionary<string, List<string>> dependencies { get; set; } = new();

    /// <summary>Resources shipped in the package's streaming folder; absent means all of them.</summary>
    public List<string>? buildin { get; set; }

    /// <summary>Files that are not content (licences, notes).</summary>
    public List<string> exclude { get; set; } = new();

    /// <summary>
    /// Pattern → map pixels per metre of the tile images ("*.tiles.png") it matches; an image no pattern matches
    /// uses 20 (one tile a metre).
    /// </summary>
    public Dictionary<string, int> tiles { get; set; } = new();

    /// <summary>
    /// A content folder beside this one (relative to this folder, "../demo") whose files this folder starts from:
    /// its own files replace or add to them. Only files come from it; this manifest stands alone.
    /// </summary>
    public string? @base { get; set; }

    /// <summary>The install-package documents written below the server tree's "apk" and "exe" folders; none when absent.</summary>
    public PackageSettings? package { get; set; }

    public static Manifest Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return new Manifest();
        try
        {
            return JsonSerializer.Deserialize<Manifest>(File.ReadAllBytes(path), new JsonSerializerOptions
            {
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
                // A key given twice would silently keep only its last value (a second "tiles" dropped the first).
                AllowDuplicateProperties = false,
            }) ?? new Manifest();
        }
        catch (JsonException e)
        {
            throw new BuildException($"{path}: {e.Message}");
        }
    }
}

/// <summary>What the install-package check reads: the current package and the oldest app that may keep running.</summary>
public sealed class PackageSettings
{
    /// <summary>The folder below "apk" and "exe" (the app's apkpath).</summary>
    public string apkpath { get; set; } = "pm3920/kelo";

    /// <summary>Desktop channels, one "exeinfo_{channel}.json" each.</summary>
    public List<string> channels { get; set; } = new() { "0" };

    public string fixver { get; set; } = "";
    public string ver { get; set; } = "";
    public string url { get; set; } = "";
    public string size { get; set; } = "0";
}

/// <summary>A glob over "/"-separated relative paths.</summary>
public sealed class Glob
{
    private readonly Regex regex;

    public Glob(string pattern)
    {
        Pattern = pattern;
        var text = Regex.Escape(pattern).Replace(@"\*\*/", "(.*/)?").Replace(@"\*\*", ".*").Replace(@"\*", "[^/]*").Replace(@"\?", "[^/]");
        regex = new Regex("^" + text + "$", RegexOptions.CultureInvariant);
    }

    public string Pattern { get; }

    public bool IsMatch(string path) => regex.IsMatch(path);

    public static bool Any(IEnumerable<Glob> globs, string path) => globs.Any(g => g.IsMatch(path));
}

/// <summary>A problem with the input or the output folder; reported as one line, exit code 1.</summary>
public sealed class BuildException(string message) : Exception(message);
