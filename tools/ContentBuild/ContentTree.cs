namespace ContentBuild;

/// <summary>
/// The files a content build sees, by content-relative "/" path. A folder whose manifest names a "base" (another
/// content folder beside it, "../demo") sees every file of the base with its own files in front: a file of its own
/// replaces the base's file of the same path, and adds to it where the base has none. So a second version of a game
/// holds only what changed, and the files it did not touch are the very same bytes in both builds (the same hashes,
/// nothing to download). Only files come from a base; the folder's own manifest is the whole manifest, and its
/// patterns ("exclude" too, to drop a file of the base) apply to the union. A base may name a base of its own.
/// </summary>
public sealed class ContentTree
{
    private readonly Dictionary<string, string> files;

    private ContentTree(string folder, Manifest manifest, IReadOnlyList<string> layers, Dictionary<string, string> files)
    {
        Folder = folder;
        Manifest = manifest;
        Layers = layers;
        this.files = files;
    }

    /// <summary>The content folder built (full path).</summary>
    public string Folder { get; }

    /// <summary>The folder's own manifest.</summary>
    public Manifest Manifest { get; }

    /// <summary>The folder, then its base, then the base's base (full paths).</summary>
    public IReadOnlyList<string> Layers { get; }

    /// <summary>Every file of the union (hidden ones and content.json too: what is content is the plan's choice), in ordinal order.</summary>
    public IEnumerable<string> Files => files.Keys.Order(StringComparer.Ordinal);

    public bool Contains(string file) => files.ContainsKey(file);

    /// <summary>Where the file of the union is on disk: in the folder, or in the base that brings it.</summary>
    public string FullPath(string file) => files.TryGetValue(file, out var full) ? full : Path.Combine(Folder, file);

    /// <summary>The file as its author finds it from the content folder: "tsbytes/ui/main.ts", or "../demo/tsbytes/game/play.ts" for a base's.</summary>
    public string DisplayName(string file) =>
        files.TryGetValue(file, out var full) && !IsBelow(full, Folder) ? Path.GetRelativePath(Folder, full).Replace('\\', '/') : file;

    /// <summary>The folder's files over those of its bases.</summary>
    public static ContentTree Load(string folder)
    {
        var content = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (!Directory.Exists(content)) throw new BuildException($"content folder {content} does not exist");
        var manifest = Manifest.Load(content);

        // Bases are content folders beside this one: a base elsewhere would take files from anywhere on the disk into
        // the build (a manifest is input, and "../../../etc" is a path like any other).
        var root = Path.GetDirectoryName(content) ?? content;
        var layers = new List<string> { content };
        var at = content;
        for (var m = manifest; m.@base is { } name; m = Manifest.Load(at))
        {
            at = Resolve(at, name, root, layers);
            layers.Add(at);
        }

        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = layers.Count - 1; i >= 0; i--)
        {
            foreach (var full in Directory.EnumerateFiles(layers[i], "*", SearchOption.AllDirectories))
                files[Path.GetRelativePath(layers[i], full).Replace('\\', '/')] = full;
        }

        return new ContentTree(content, manifest, layers, files);
    }

    private static string Resolve(string folder, string name, string root, List<string> layers)
    {
        var key = $"{Path.Combine(folder, Manifest.FileName)}: base \"{name}\"";
        if (name.Length == 0) throw new BuildException($"{key} names no folder; give the base's path relative to this folder, as \"../demo\"");
        if (Path.IsPathRooted(name)) throw new BuildException($"{key} is an absolute path; give the base's path relative to this folder, as \"../demo\"");
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(folder, name)));
        if (!IsBelow(full, root) || full == root)
            throw new BuildException($"{key} leads outside {root}; a base is a content folder beside {Path.GetFileName(layers[0])}");
        if (layers.Contains(full))
            throw new BuildException($"{key} makes a loop: {string.Join(" -> ", layers.Append(full).Select(l => Path.GetRelativePath(root, l).Replace('\\', '/')))}");
        if (layers.FirstOrDefault(l => IsBelow(full, l) || IsBelow(l, full)) is { } nested)
            throw new BuildException($"{key} and {nested} lie one inside the other, so their files would come twice; a base is a content folder of its own");
        if (!Directory.Exists(full)) throw new BuildException($"{key}: there is no folder {full}");
        return full;
    }

    private static bool IsBelow(string path, string folder) =>
        path == folder || path.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
