/*
 * Turns a content folder into a server tree, with compressed resources named by hash, a catalogue,
 * a version file and diffs, and into a streaming folder of uncompressed resources for the package.
 * Build fixes the order: Plan assigns files to resources and checks them, CompileTypeScript
 * compiles the scripts, Pack fills in the bytes and hashes, and only then can the catalogue and
 * output files be written. The Resource objects carry the results from step to step. Faults in the
 * content stop the build with a BuildException that says where they are. WriteScripts is a
 * separate entry that emits just the scripts.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Shell.Resources;

namespace ContentBuild;

public sealed class BuildOptions
{
    public required string contentFolder;
    public required string outFolder;
    public required int version;

    /// <summary>The package's streaming folder; default out/streaming.</summary>
    public string? streamingFolder;

    /// <summary>App versions listed for review ("tishen.txt"), comma-separated; default empty.</summary>
    public string review = "";

    public int preset = LzmaContainer.DefaultPreset;
    /// <summary>
    /// Limits how many resources are packed at once; values below 1 count as 1. It affects speed
    /// only, not the output.
    /// </summary>
    public int jobs = Environment.ProcessorCount;
    /// <summary>
    /// Pack is called from several threads at once on this single instance, so a replacement must
    /// allow that. The same goes for Compile on the script compiler below.
    /// </summary>
    public IBundlePacker packer = new KilnBundlePacker();
    public IScriptCompiler scripts = new ByteCodeScripts();

    /// <summary>The script typings TypeScript checks against; default the first typings/shell.d.ts in or above the content folder.</summary>
    public string? typings;

    /// <summary>The TypeScript compiler (its bin/tsc); default node_modules/typescript in or above the content folder.</summary>
    public string? tsc;

    public TextWriter log = TextWriter.Null;
}

/// <summary>What a build produced, for the command's summary and for tests.</summary>
public sealed record BuildResult(
    string serverRoot,
    string streamingFolder,
    Dictionary<string, ResInfo> catalogue,
    IReadOnlyList<int> diffsFrom);

/// <summary>
/// Builds a content folder into the resource-server tree (below out/assets/android) and the package's
/// streaming folder. Same input, same bytes: files are taken in ordinal path order, nothing depends on
/// time or on the order in which parallel compression finishes.
/// </summary>
public static class Builder
{
    public const string ServerSubfolder = "assets/" + AssetCaching.platformStr;
    private static readonly Regex CatalogueName = new(@"^assetbundleconfiglist_(\d+)\.ab$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Tells why a resource exists, which decides whether a second file may join it: scripts of one
    /// folder and files of one manifest bundle share a resource, while Single and Raw hold one
    /// file.
    /// </summary>
    private enum Origin
    {
        Single,
        Raw,
        Script,
        Group,
    }

    /// <summary>
    /// One entry of the catalogue in the making. Plan sets the path, origin, files and
    /// dependencies; packing sets the bytes and the hash, which are empty until then.
    /// </summary>
    private sealed class Resource
    {
        public required string path;
        public Origin origin;
        public bool raw => origin == Origin.Raw;
        public readonly List<string> files = new();
        public List<string> dependencies = new();
        /// <summary>
        /// The packed bytes before compression: the hash is taken over these, and the streaming
        /// folder receives them.
        /// </summary>
        public byte[] stored = Array.Empty<byte>();
        /// <summary>
        /// What the server delivers: the compressed form of stored, or for a raw resource the very
        /// same array. The size in the catalogue is the length of this.
        /// </summary>
        public byte[] served = Array.Empty<byte>();
        public string hash = "";
    }

    public static BuildResult Build(BuildOptions options)
    {
        if (options.version < 1) throw new BuildException($"version must be 1 or more, not {options.version}");
        var content = ContentTree.Load(options.contentFolder);
        var manifest = content.Manifest;

        var resources = Plan(content, manifest);
        var compiled = CompileTypeScript(content, resources, options);
        Pack(content, resources, options, manifest, compiled);

        // The hash describes the uncompressed bytes but the size is that of the download. Entries
        // are added in ordinal path order to keep the catalogue's bytes the same from build to
        // build.
        var catalogue = new Dictionary<string, ResInfo>(resources.Count);
        foreach (var r in resources.Values.OrderBy(r => r.path, StringComparer.Ordinal))
            catalogue[r.path] = new ResInfo(r.path, r.hash, r.served.Length, r.dependencies.ToArray(), 0, r.raw ? ResInfo.RawBit : (byte)0);
        var catalogueBytes = AssetCaching.WriteConfigBytes(catalogue);
        var catalogueContainer = LzmaContainer.Encode(catalogueBytes, options.preset);

        var server = Path.Combine(Path.GetFullPath(options.outFolder), ServerSubfolder);
        Directory.CreateDirectory(server);
        // The hash is part of the file name, so changed content gets a new file beside the old
        // one. Nothing here deletes files of earlier versions, which keeps their catalogues
        // usable.
        foreach (var r in resources.Values.OrderBy(r => r.path, StringComparer.Ordinal))
            WriteIfChanged(Path.Combine(server, AssetCaching.AppendHash(r.path, r.hash)), r.served);

        // Only versions below the current one are read, so building the same version again makes
        // no diff against itself.
        var earlier = EarlierCatalogues(server, options.version);
        WriteIfChanged(Path.Combine(server, AssetCaching.AppendHash(AssetCaching.configFileName, Invariant(options.version))), catalogueContainer);
        var diffsFrom = new List<int>();
        // One diff leads from each earlier version straight to this one: for version 5 with
        // version 3 present, the file is vupdates/5/3.ab.
        foreach (var (from, old) in earlier)
        {
            var diff = Diff(old, catalogue);
            var path = Path.Combine(server, "vupdates", Invariant(options.version), Invariant(from) + ".ab");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            WriteIfChanged(path, LzmaContainer.Encode(diff, options.preset));
            diffsFrom.Add(from);
        }

        // Written after the resources, the catalogue and the diffs, so whoever reads the new
        // version number finds the files it refers to already in place.
        WriteIfChanged(Path.Combine(server, AssetCaching.versionFileName), Encoding.ASCII.GetBytes(Invariant(options.version)));
        WriteIfChanged(Path.Combine(server, "tishen.txt"), Encoding.UTF8.GetBytes(options.review));

        if (manifest.package is { } package) WritePackageDocuments(Path.GetFullPath(options.outFolder), package);

        var streaming = Path.GetFullPath(options.streamingFolder ?? Path.Combine(options.outFolder, "streaming"));
        WriteStreaming(streaming, resources, manifest, catalogueContainer, options.version);

        options.log.WriteLine($"version {options.version}: {catalogue.Count} resources, diffs from [{string.Join(", ", diffsFrom)}]");
        options.log.WriteLine($"server tree  {server}");
        options.log.WriteLine($"streaming    {streaming}");
        return new BuildResult(server, streaming, catalogue, diffsFrom);
    }

    /// <summary>
    /// Writes the same document for the apk and for each exe channel, below the output folder but
    /// outside the server tree.
    /// </summary>
    private static void WritePackageDocuments(string outFolder, PackageSettings package)
    {
        // apkpath comes from the manifest and becomes part of file paths, so it must not lead out
        // of the output folder.
        if (!AssetCaching.IsSafePath(package.apkpath)) throw new BuildException($"{Manifest.FileName}: package.apkpath \"{package.apkpath}\" is not a safe relative path");
        var doc = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, Dictionary<string, string>>
        {
            ["curver"] = new() { ["fixver"] = package.fixver, ["ver"] = package.ver, ["url"] = package.url, ["size"] = package.size },
        }, new System.Text.Json.JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        var apk = Path.Combine(outFolder, "apk", package.apkpath, "apkinfo.json");
        Directory.CreateDirectory(Path.GetDirectoryName(apk)!);
        WriteIfChanged(apk, doc);
        foreach (var channel in package.channels)
        {
            // The channel becomes part of a file name. Its length is tested separately because Any
            // is false for an empty string.
            if (channel.Length == 0 || channel.Any(ch => !char.IsAsciiLetterOrDigit(ch) && ch != '_' && ch != '-'))
                throw new BuildException($"{Manifest.FileName}: package channel \"{channel}\" must be letters, digits, '_' or '-'");
            var exe = Path.Combine(outFolder, "exe", package.apkpath, $"exeinfo_{channel}.json");
            Directory.CreateDirectory(Path.GetDirectoryName(exe)!);
            WriteIfChanged(exe, doc);
        }
    }

    /// <summary>Which file goes into which resource, with the resource's dependencies.</summary>
    private static Dictionary<string, Resource> Plan(ContentTree content, Manifest manifest)
    {
        // Patterns are compiled once here and then tested against each file.
        var exclude = manifest.exclude.Select(p => new Glob(p)).ToList();
        var raw = manifest.raw.Select(p => new Glob(p)).ToList();
        // Bundle names go through ResourcePath like file names do, so a name in the manifest may
        // be written with capitals or with an extension.
        var groups = manifest.bundles.Select(b => (name: ResourcePath(b.Key), globs: b.Value.Select(p => new Glob(p)).ToList())).ToList();

        // Leaves out the manifest itself, excluded files, and any path with a part that starts
        // with a dot, be it a file or a folder. The ordinal sort decides the order of files inside
        // a bundle, and so its bytes.
        var files = content.Files
            .Where(f => f != Manifest.FileName && !f.Split('/').Any(part => part.StartsWith('.')) && !Glob.Any(exclude, f))
            .Order(StringComparer.Ordinal)
            .ToList();
        // Declarations beside the scripts only inform the compiler; they ship nowhere.
        files.RemoveAll(f => f.StartsWith("tsbytes/", StringComparison.Ordinal) && TypeScriptBuild.IsDeclaration(f));
        // Module names ignore case because object names are lower-cased later: "ui/Main.js" and
        // "ui/main.ts" would both end up as "ui/main.bytes" and hide one another.
        var modules = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var f in files.Where(IsScript))
        {
            if (modules.TryGetValue(ScriptObject(f), out var other))
                throw new BuildException($"{other} and {f} are the same script module; keep one of them");
            modules[ScriptObject(f)] = f;
        }

        // Scripts run only after the engine's start-up script has defined require: it ships with every script set,
        // from the script engine itself, unless the content brings its own.
        if (files.Any(IsScript) && !files.Contains(StartUpScript, StringComparer.Ordinal))
        {
            // This name may have no file on disk; MakeObjects then takes its source from the
            // script engine. Sorting again puts it where its path belongs.
            files.Add(StartUpScript);
            files.Sort(StringComparer.Ordinal);
        }

        var resources = new Dictionary<string, Resource>(StringComparer.Ordinal);
        // Manifest bundles and script folders gather several files; any other resource is one file.
        Resource Get(string path, Origin origin, string file)
        {
            // Checked before the path is used as a key, since it later becomes a file name in both
            // output trees.
            if (!AssetCaching.IsSafePath(path)) throw new BuildException($"{file}: resource path \"{path}\" is not a safe relative path");
            if (resources.TryGetValue(path, out var existing))
            {
                // For example, "a/icon.png" and "a/icon.jpg" both shorten to "a/icon.ab". Two
                // single files cannot share a resource, and neither can files of different origin,
                // so the build stops instead of letting one replace the other.
                if (existing.origin != origin || origin is Origin.Raw or Origin.Single)
                    throw new BuildException($"{file} and {existing.files[0]} both become the resource {path}; group them in a bundle of {Manifest.FileName} or rename one");
                return existing;
            }

            return resources[path] = new Resource { path = path, origin = origin };
        }

        foreach (var file in files)
        {
            // The first match wins: a manifest bundle, in manifest order, then the raw patterns,
            // then the script folder, then a resource of its own. A script named by a bundle
            // therefore leaves its folder's resource. With no match the default tuple has a null
            // name.
            var group = groups.FirstOrDefault(g => Glob.Any(g.globs, file));
            var target = group.name != null ? Get(group.name, Origin.Group, file)
                : Glob.Any(raw, file) ? Get(ResourcePath(file), Origin.Raw, file)
                : IsScript(file) ? Get(ScriptBundle(file), Origin.Script, file)
                : Get(ResourcePath(file), Origin.Single, file);
            target.files.Add(file);
        }

        // A bundle without files, whether from a mistyped pattern or because an earlier bundle
        // took them all, is an error here rather than a resource missing at run time.
        foreach (var group in groups)
            if (!resources.ContainsKey(group.name)) throw new BuildException($"bundle {group.name} of {Manifest.FileName} matches no file");

        // Both sides may be written as a file or as a resource, since both go through
        // ResourcePath. They must exist already, which is why this runs after the files are
        // assigned.
        foreach (var (name, deps) in manifest.dependencies)
        {
            var path = ResourcePath(name);
            if (!resources.TryGetValue(path, out var r)) throw new BuildException($"dependencies of {name}: no such resource {path}");
            foreach (var dep in deps)
            {
                var depPath = ResourcePath(dep);
                if (!resources.ContainsKey(depPath)) throw new BuildException($"{name} depends on {dep}, which is no resource ({depPath})");
                if (depPath == path) throw new BuildException($"{name} depends on itself");
                // Repeated entries are dropped and the order of the first mentions is kept, so
                // duplicates do not count towards the limit of 255.
                if (!r.dependencies.Contains(depPath)) r.dependencies.Add(depPath);
            }

            if (r.dependencies.Count > 255) throw new BuildException($"{name} has {r.dependencies.Count} dependencies, at most 255 fit");
        }

        // Runs once all dependency names are known to exist, because both checks look them up
        // without testing.
        CheckCycles(resources);
        CheckLayouts(content, resources);
        return resources;
    }

    /// <summary>
    /// Layouts and scenes are engine layout files, and every asset they name is in their own bundle or in
    /// one it depends on: a missing dependency would otherwise show only as an empty field at run time.
    /// </summary>
    private static void CheckLayouts(ContentTree content, Dictionary<string, Resource> resources)
    {
        // The object names each resource will contain. Scripts are listed under the ".bytes" name
        // they are packed with, so "tsbytes/ui/main.ts" appears as
        // "assets/assetsources/tsbytes/ui/main.bytes".
        var names = resources.Values.ToDictionary(r => r.path, r => r.files.Select(f => ObjectName(IsScript(f) ? ScriptObject(f) : f)).ToHashSet(StringComparer.Ordinal));
        foreach (var r in resources.Values.Where(r => !r.raw).OrderBy(r => r.path, StringComparer.Ordinal))
        {
            // Computed at the first layout or scene of the resource and shared by the others,
            // since it depends only on the resource.
            HashSet<string>? reachable = null;
            foreach (var file in r.files)
            {
                var kind = KindOf(file);
                if (kind is not ("layout" or "scene")) continue;
                JsonDocument doc;
                try
                {
                    // Comments and trailing commas are accepted here; nesting deeper than 128
                    // levels is reported as a parse failure.
                    doc = JsonDocument.Parse(File.ReadAllBytes(content.FullPath(file)), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 128 });
                }
                catch (JsonException e)
                {
                    throw new BuildException($"{file}: not a layout file: {e.Message}");
                }

                // The elements read below belong to the document and cannot be used once it is
                // disposed, so all checks stay inside this block.
                using (doc)
                {
                    var top = doc.RootElement;
                    // Comes before any other look at the content, because GetString throws on a
                    // lone surrogate and the build would fail without naming the spot. An empty
                    // place means the file as a whole.
                    if (Kiln.Layout.FindBadText(top, "") is { } bad)
                        throw new BuildException($"{file}: {(bad.Length == 0 ? "the file" : bad)}: text that is not valid Unicode (a lone surrogate escape)");
                    // The extension and the content must agree: a ".prefab" or ".layout" file has
                    // to say "layout" and a ".scene" file "scene", so a renamed file is caught.
                    if (top.ValueKind != JsonValueKind.Object || !top.TryGetProperty("kiln", out var k) || k.ValueKind != JsonValueKind.String || k.GetString() != kind)
                        throw new BuildException($"{file}: not a {kind} file (it needs \"kiln\": \"{kind}\")");
                    if (reachable == null)
                    {
                        // Follows dependencies of dependencies too, with a stack instead of
                        // recursion. A resource reached by two routes is expanded only once.
                        reachable = new HashSet<string>(StringComparer.Ordinal);
                        var stack = new Stack<string>();
                        stack.Push(r.path);
                        var seen = new HashSet<string>();
                        while (stack.Count > 0)
                        {
                            var path = stack.Pop();
                            if (!seen.Add(path)) continue;
                            reachable.UnionWith(names[path]);
                            foreach (var d in resources[path].dependencies) stack.Push(d);
                        }
                    }

                    // The comparison is exact, so a reference has to be the full lower-case object
                    // name, such as "assets/assetsources/ui/icon.png".
                    foreach (var asset in AssetReferences(top))
                        if (!reachable.Contains(asset))
                            throw new BuildException($"{file}: refers to the asset {asset}, which is neither in {r.path} nor in a bundle it depends on");
                    CheckWorldObjects(file, top);
                    // The game's components live in the shell's assembly, which nothing may have loaded yet.
                    _ = typeof(Shell.Services.ElementsMapper).Assembly;
                    // All unknown names of the file are gathered into one error, so that they can
                    // be corrected in one go.
                    var unknown = Kiln.Layout.UnknownFields(top, file);
                    if (unknown.Count > 0) throw new BuildException(string.Join("\n", unknown) + (unknown.Count > 1 ? $"\n({unknown.Count} unknown names)" : ""));
                }
            }
        }
    }

    /// <summary>
    /// Only the fields of these types are checked for size; a field called "size" or "height" on
    /// another component may mean something else and is left alone.
    /// </summary>
    private static readonly HashSet<string> ShapeComponents = new(StringComparer.Ordinal)
    {
        "Kiln.BoxCollider", "Kiln.SphereCollider", "Kiln.CapsuleCollider", "Kiln.MeshCollider", "Kiln.CharacterController",
        "Kiln.BoxCollider2D", "Kiln.CircleCollider2D", "Kiln.Rigidbody", "Kiln.Rigidbody2D",
    };

    /// <summary>
    /// Scene objects' layers and the physics components' sizes: a layer outside 0..31 or a negative size would
    /// only show when the scene is loaded on a device (the object fails to build, or a collider turns inside out).
    /// </summary>
    private static void CheckWorldObjects(string file, JsonElement top)
    {
        // Collects the starting objects from a single "root" or an array "roots", then walks the
        // tree with a stack. Entries of an unexpected JSON kind are passed over here, since this
        // method judges only layers and sizes.
        var stack = new Stack<JsonElement>();
        if (top.TryGetProperty("root", out var root)) stack.Push(root);
        if (top.TryGetProperty("roots", out var roots) && roots.ValueKind == JsonValueKind.Array)
            foreach (var o in roots.EnumerateArray()) stack.Push(o);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            if (obj.ValueKind != JsonValueKind.Object) continue;
            var name = obj.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : "?";
            // A missing layer is allowed. One that is present must be a whole number, so 1.5 and
            // "3" are refused just like 32.
            if (obj.TryGetProperty("layer", out var layer) && (layer.ValueKind != JsonValueKind.Number || !layer.TryGetInt32(out var l) || l is < 0 or > 31))
                throw new BuildException($"{file}: object '{name}' has layer {layer.GetRawText()}; layers are 0..31");
            // Children go on the stack before the components are looked at, because an object
            // without components leaves the loop body early while its children still need
            // checking.
            if (obj.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
                foreach (var c in children.EnumerateArray()) stack.Push(c);
            if (!obj.TryGetProperty("components", out var comps) || comps.ValueKind != JsonValueKind.Array) continue;
            foreach (var comp in comps.EnumerateArray())
            {
                if (comp.ValueKind != JsonValueKind.Object || !comp.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) continue;
                var type = t.GetString()!;
                if (!ShapeComponents.Contains(type) || !comp.TryGetProperty("fields", out var fields) || fields.ValueKind != JsonValueKind.Object) continue;
                foreach (var f in fields.EnumerateObject())
                {
                    // A null from Number matches no comparison, so "is not >= 0" holds for text as
                    // well as for negative numbers: radius "2" is refused like radius -1. Mass
                    // must be above zero. Triangles come in threes and index the vertices: with 4
                    // vertices 3 is the highest index, and with no vertices any index is too high.
                    // An empty triangle list passes.
                    var bad = f.Name switch
                    {
                        "size" => f.Value.ValueKind != JsonValueKind.Array || f.Value.EnumerateArray().Any(v => Number(v) is not >= 0),
                        "radius" or "height" or "skinWidth" or "stepOffset" => Number(f.Value) is not >= 0,
                        "mass" => Number(f.Value) is not > 0,
                        "direction" => Number(f.Value) is not (0 or 1 or 2),
                        "triangles" => f.Value.ValueKind != JsonValueKind.Array || f.Value.GetArrayLength() % 3 != 0 ||
                                       f.Value.EnumerateArray().Any(v => Number(v) is not >= 0 ||
                                           Number(v) >= (fields.TryGetProperty("vertices", out var vs) && vs.ValueKind == JsonValueKind.Array ? vs.GetArrayLength() : 0)),
                        _ => false,
                    };
                    if (bad) throw new BuildException($"{file}: object '{name}': {type}.{f.Name} = {f.Value.GetRawText()} is not a valid value");
                }
            }
        }
    }

    /// <summary>A JSON number as a finite double, or null (not a number, or beyond what a double holds, such as 1e999).</summary>
    private static double? Number(JsonElement v) => v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : null;

    /// <summary>
    /// Any property named "asset" with a text value counts as a reference, at whatever depth. If
    /// its value is an object or array, that is searched like the rest.
    /// </summary>
    private static IEnumerable<string> AssetReferences(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name == "asset" && p.Value.ValueKind == JsonValueKind.String) yield return p.Value.GetString()!;
                    else foreach (var a in AssetReferences(p.Value)) yield return a;
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                foreach (var a in AssetReferences(item))
                    yield return a;
                break;
        }
    }

    private static void CheckCycles(Dictionary<string, Resource> resources)
    {
        // A path is absent before its visit, 1 while it lies on the current trail, and 2 when it
        // and all below it are done.
        var state = new Dictionary<string, int>();
        void Visit(string path, List<string> trail)
        {
            if (state.GetValueOrDefault(path) == 2) return;
            trail.Add(path);
            // The path is already on the trail, so the message ends with the repeated name, as in
            // "a.ab -> b.ab -> a.ab". Meeting a state of 1 means that we came back to a resource
            // still being visited.
            if (state.GetValueOrDefault(path) == 1) throw new BuildException("dependency cycle: " + string.Join(" -> ", trail));
            state[path] = 1;
            foreach (var dep in resources[path].dependencies) Visit(dep, trail);
            state[path] = 2;
            // Only finished paths are taken off; after a cycle the exception ends the whole walk.
            trail.RemoveAt(trail.Count - 1);
        }

        // Starting in ordinal order makes the same content report the same cycle each time.
        foreach (var path in resources.Keys.Order(StringComparer.Ordinal)) Visit(path, new List<string>());
    }

    /// <summary>Every TypeScript script of the content in one compiler run (declarations below tsbytes/ take part).</summary>
    private static Dictionary<string, CompiledScript> CompileTypeScript(ContentTree content, Dictionary<string, Resource> resources, BuildOptions options)
    {
        var sources = resources.Values.SelectMany(r => r.files).Where(TypeScriptBuild.IsSource).Order(StringComparer.Ordinal).ToList();
        // Content without TypeScript returns before the compiler is called, so it builds on a
        // machine that does not have one.
        if (sources.Count == 0) return new Dictionary<string, CompiledScript>(StringComparer.Ordinal);
        var declarations = Declarations(content);
        var compiled = TypeScriptBuild.Compile(content, sources, declarations, options.typings, options.tsc);
        options.log.WriteLine($"typescript: {compiled.Count} scripts checked and compiled");
        return compiled;
    }

    /// <summary>Packs, hashes and compresses every resource, in parallel; results land by index.</summary>
    private static void Pack(ContentTree content, Dictionary<string, Resource> resources, BuildOptions options, Manifest manifest, Dictionary<string, CompiledScript> compiled)
    {
        // Tile images and navigation meshes are prepared here one after another; the parallel part
        // then only reads these dictionaries.
        var list = resources.Values.OrderBy(r => r.path, StringComparer.Ordinal).ToArray();
        var scales = manifest.tiles.Select(t => (glob: new Glob(t.Key), scale: t.Value)).ToList();
        var tiles = new Dictionary<string, BundleObject[]>(StringComparer.Ordinal);
        foreach (var r in list.Where(r => !r.raw))
        {
            // Raw resources are skipped, so a tile image listed as raw ships unchanged.
            foreach (var f in r.files.Where(IsTileImage))
            {
                // The first matching pattern gives the scale. Without a match the default tuple
                // holds 0, which becomes 20; a 0 in the manifest therefore also means 20.
                var scale = scales.FirstOrDefault(s => s.glob.IsMatch(f)).scale;
                tiles[f] = TileObjects(f, File.ReadAllBytes(content.FullPath(f)), scale == 0 ? 20 : scale);
            }
        }

        // Navigation meshes first, one at a time: the bake uses the process-wide physics scene.
        var navmeshes = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var r in list.Where(r => !r.raw))
        {
            foreach (var f in r.files.Where(f => KindOf(f) == "scene"))
            {
                // A scene for which the bake returns null gets no entry and is packed as it is.
                if (NavMeshBake.Bake(f, File.ReadAllBytes(content.FullPath(f))) is { } baked) navmeshes[f] = baked;
            }
        }

        try
        {
            PackAll(content, list, options, navmeshes, tiles, compiled);
        }
        catch (AggregateException e)
        {
            // Report the failure of the first resource in path order, whichever thread met it first.
            var first = e.Flatten().InnerExceptions.OrderBy(x => x.Data["resource"] as string, StringComparer.Ordinal).First();
            // These kinds go on unchanged, so callers can still tell them apart by type. Any other
            // exception is wrapped with the path of the resource, which its own message would not
            // mention.
            if (first is BuildException or IOException or UnauthorizedAccessException) throw first;
            throw new BuildException($"{first.Data["resource"]}: {first.Message}");
        }
    }

    private static void PackAll(ContentTree content, Resource[] list, BuildOptions options, Dictionary<string, byte[]> navmeshes, Dictionary<string, BundleObject[]> tiles, Dictionary<string, CompiledScript> compiled)
    {
        // Each pass writes only to its own Resource, and the shared dictionaries are no longer
        // changed, so no lock is needed and the order of finishing leaves no trace in the output.
        Parallel.ForEach(list, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, options.jobs) }, r =>
        {
            try
            {
                if (r.raw)
                {
                    // A raw resource has exactly one file, which Plan made sure of.
                    r.stored = File.ReadAllBytes(content.FullPath(r.files[0]));
                    r.served = r.stored;
                }
                else
                {
                    // Tile images bring their ready-made objects; any other file is turned into
                    // objects here. The order follows the file list and thus the sorted paths.
                    var objects = r.files.SelectMany(f => tiles.TryGetValue(f, out var t) ? t : MakeObjects(content, f, options.scripts, compiled)).ToList();
                    for (var i = 0; i < objects.Count; i++)
                    {
                        // The source path still names the content file, while the object's name is
                        // already in its packed form, so the mesh is looked up by source.
                        if (navmeshes.TryGetValue(objects[i].sourcePath, out var nav)) objects[i] = objects[i] with { bytes = NavMeshBake.Embed(objects[i].bytes, nav) };
                    }

                    r.stored = options.packer.Pack(r.path, r.dependencies, objects);
                    r.served = LzmaContainer.Encode(r.stored, options.preset);
                }

                // Taken before compression, so another compression preset changes the size in the
                // catalogue but neither the hash nor the file name.
                r.hash = Convert.ToHexStringLower(MD5.HashData(r.stored));
            }
            catch (Exception e)
            {
                // Failures from several threads arrive together in no fixed order; Pack sorts them
                // by this entry to choose the one to report.
                e.Data["resource"] = r.path;
                throw;
            }
        });
    }

    /// <summary>A map's walkability as designers draw it (one pixel a tile; the colours are those of <see cref="Shell.World.TileData"/>).</summary>
    private static bool IsTileImage(string file) => file.EndsWith(".tiles.png", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A tile image becomes two objects of its bundle: "NAME.tiles.bytes", the tile-data record the tile map reads,
    /// and "NAME.nav.bytes", the navigation mesh of the same walkable tiles.
    /// </summary>
    private static BundleObject[] TileObjects(string file, byte[] png, int meterScale)
    {
        try
        {
            var grid = Shell.World.TileData.FromPng(png);
            // IsTileImage ignores case but fixes the length of the ending, so cutting that many
            // characters also works for ".Tiles.PNG". "maps/town.tiles.png" gives the stem
            // "maps/town".
            var stem = file[..^".tiles.png".Length];
            return new[]
            {
                new BundleObject(ObjectName(stem + ".tiles.bytes"), "bytes", file, Shell.World.TileData.Encode(grid)),
                new BundleObject(ObjectName(stem + ".nav.bytes"), "bytes", file, Shell.World.TileData.BakeNavMesh(grid, meterScale).ToBytes()),
            };
        }
        catch (Shell.World.TileDataException e)
        {
            // Puts the file name before the message and turns the error into the kind that Pack
            // passes on unchanged.
            throw new BuildException($"{file}: {e.Message}");
        }
    }

    /// <summary>The script engine's start-up script as a content file: "tsbytes/qel/inner.js".</summary>
    private const string StartUpScript = "tsbytes/" + Qel.Runtime.QelInner.Name + ".js";

    /// <summary>
    /// Gives one object for an ordinary file, one for a JavaScript file and two for TypeScript, the
    /// second being the source map.
    /// </summary>
    private static IEnumerable<BundleObject> MakeObjects(ContentTree content, string file, IScriptCompiler scripts, Dictionary<string, CompiledScript> compiled)
    {
        var path = content.FullPath(file);
        if (!IsScript(file))
        {
            yield return new BundleObject(ObjectName(file), KindOf(file), file, File.ReadAllBytes(path));
            yield break;
        }

        var ts = compiled.GetValueOrDefault(file);
        // The order matters: the start-up script comes from the engine only when the content has
        // no such file, and reading from disk is the last choice because that path may not exist.
        var bytes = ts != null ? ts.javaScript
            : file == StartUpScript && !content.Contains(file) ? Qel.Runtime.QelInner.SourceBytes()
            : File.ReadAllBytes(path);
        var name = ScriptObject(file);
        byte[] code;
        try
        {
            code = scripts.Compile(name, bytes);
        }
        catch (BuildException e)
        {
            // The compiler is given the module's name, so the content file is added here to tell
            // the reader which file to open.
            throw new BuildException(file + ": " + e.Message);
        }

        yield return new BundleObject(ObjectName(name), "text", file, code);
        // Beside the script, its source map: error locations of the running script map back to the TypeScript.
        if (ts != null) yield return new BundleObject(ObjectName(MapObject(file)), "text", file, ts.sourceMap);
    }

    /// <summary>
    /// The content's scripts as plain files below <paramref name="outFolder"/> (module + ".js", and ".map" for
    /// TypeScript), as the script runner reads a folder; nothing else of the content is built.
    /// </summary>
    public static int WriteScripts(string contentFolder, string outFolder, string? typings, string? tsc)
    {
        // The manifest's bundles, raw and exclude patterns are not consulted, so scripts left out
        // of a build are written too. The engine's start-up script is not added.
        var content = ContentTree.Load(contentFolder);
        var files = content.Files.Where(IsScript).ToList();
        var declarations = Declarations(content);
        var compiled = TypeScriptBuild.Compile(content, files.Where(TypeScriptBuild.IsSource).ToList(), declarations, typings, tsc);
        foreach (var file in files)
        {
            // Drops the leading folder and the extension: "tsbytes/ui/main.ts" becomes "ui/main",
            // and the results are ui/main.js and ui/main.map. IsScript has already guaranteed the
            // prefix that is cut off.
            var module = file["tsbytes/".Length..^Path.GetExtension(file).Length];
            var target = Path.Combine(Path.GetFullPath(outFolder), module + ".js");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // TypeScript is written in compiled form with its map; a plain JavaScript file is
            // copied byte for byte.
            if (compiled.TryGetValue(file, out var ts))
            {
                WriteIfChanged(target, ts.javaScript);
                WriteIfChanged(Path.Combine(Path.GetFullPath(outFolder), module + ".map"), ts.sourceMap);
            }
            else WriteIfChanged(target, File.ReadAllBytes(content.FullPath(file)));
        }

        // Counts scripts, not files written, since a TypeScript source produces two.
        return files.Count;
    }

    /// <summary>Declarations below tsbytes/ take part in every compile, whatever the manifest packs or leaves out.</summary>
    private static List<string> Declarations(ContentTree content) =>
        content.Files.Where(f => f.StartsWith(TypeScriptBuild.ScriptFolder + "/", StringComparison.Ordinal) && TypeScriptBuild.IsDeclaration(f)).ToList();

    /// <summary>"tsbytes/ui/main.ts" keeps its source map as "tsbytes/ui/main.map".</summary>
    public static string MapObject(string file) => file[..^Path.GetExtension(file).Length] + ".map";

    /// <summary>The script reader asks for "tsbytes/" + module + ".bytes".</summary>
    private static string ScriptObject(string file) => file[..^Path.GetExtension(file).Length] + ".bytes";

    /// <summary>
    /// Lower-casing means that a layout has to refer to an asset in lower case, whatever the file
    /// is called on disk.
    /// </summary>
    public static string ObjectName(string file) => "assets/assetsources/" + file.ToLowerInvariant();

    /// <summary>Cut at the first ".", lower-cased, ".ab" appended: the loader's normal form of a path.</summary>
    public static string ResourcePath(string path)
    {
        // The first dot of the whole path counts, not that of the extension: "ui/Main.v2.prefab"
        // becomes "ui/main.ab". Applying it to its own result changes nothing, so a resource path
        // is accepted wherever a file name is.
        var dot = path.IndexOf('.');
        return (dot < 0 ? path : path[..dot]).ToLowerInvariant() + ".ab";
    }

    private static bool IsScript(string file) => file.StartsWith("tsbytes/", StringComparison.Ordinal) &&
        (file.EndsWith(".js", StringComparison.OrdinalIgnoreCase) || TypeScriptBuild.IsSource(file));

    /// <summary>A script's bundle is its folder; a script directly in tsbytes/ is a bundle of its own.</summary>
    private static string ScriptBundle(string file)
    {
        // "tsbytes/ui/main.ts" goes into "tsbytes/ui.ab", while "tsbytes/boot.js" becomes
        // "tsbytes/boot.ab". A nested folder is a bundle of its own. There is a slash to find
        // because callers ask only about files that IsScript accepted.
        var folder = file[..file.LastIndexOf('/')];
        return folder == "tsbytes" ? ResourcePath(file) : folder.ToLowerInvariant() + ".ab";
    }

    /// <summary>
    /// Judged by the last extension only. "layout" and "scene" also select the files that
    /// CheckLayouts examines and, for scenes, the navigation bake; unknown extensions are packed as
    /// plain bytes.
    /// </summary>
    private static string KindOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" => "texture",
        ".prefab" or ".layout" => "layout",
        ".scene" => "scene",
        ".ttf" or ".otf" or ".ttc" => "font",
        ".wav" or ".ogg" => "audio",
        ".glb" or ".gltf" => "model",
        ".controller" => "controller",
        ".txt" or ".json" or ".csv" or ".xml" or ".js" => "text",
        _ => "bytes",
    };

    /// <summary>Every catalogue below the server root of a version before <paramref name="version"/>.</summary>
    private static List<(int version, Dictionary<string, ResInfo> catalogue)> EarlierCatalogues(string server, int version)
    {
        var result = new List<(int, Dictionary<string, ResInfo>)>();
        foreach (var file in Directory.EnumerateFiles(server, "assetbundleconfiglist_*.ab").Order(StringComparer.Ordinal))
        {
            var m = CatalogueName.Match(Path.GetFileName(file));
            // Names that match the search pattern but carry no usable number, or one too large for
            // an int, are skipped. Building version 5 beside catalogues 3, 4, 5 and 6 takes 3 and
            // 4.
            if (!m.Success || !int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v >= version) continue;
            try
            {
                result.Add((v, Formats.ReadCatalogue(LzmaContainer.Decode(File.ReadAllBytes(file), AssetCaching.maxDecompressSize))));
            }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException or OverflowException)
            {
                // A damaged catalogue stops the build instead of being skipped, since its version
                // would otherwise silently get no diff.
                throw new BuildException($"{file}: earlier catalogue is damaged: {e.Message}");
            }
        }

        // The files came in text order, where 10 precedes 9, so they are sorted again by number.
        return result.OrderBy(r => r.Item1).ToList();
    }

    /// <summary>The diff from <paramref name="old"/> to <paramref name="current"/>; every section in path order.</summary>
    public static byte[] Diff(Dictionary<string, ResInfo> old, Dictionary<string, ResInfo> current)
    {
        var added = new List<ResInfo>();
        var changed = new List<ResInfo>();
        foreach (var (path, info) in current.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // Builds a fresh entry that carries over only the raw flag, so the catalogue's own
            // objects are not shared with the diff.
            var copy = new ResInfo(path, info.hashCode, info.size, info.dependencies, 0, info.raw ? ResInfo.RawBit : (byte)0);
            // An entry counts as changed when its hash, download size, raw flag or dependency list
            // differs. Dependencies are compared in order, so moving one is a change even if the
            // content stayed the same.
            if (!old.TryGetValue(path, out var before)) added.Add(copy);
            else if (before.hashCode != info.hashCode || before.size != info.size || before.raw != info.raw || !before.dependencies.SequenceEqual(info.dependencies))
                changed.Add(copy);
        }

        // Paths known only to the old catalogue. A renamed resource thus shows up twice, as
        // removed under the old path and as added under the new one.
        var removed = old.Keys.Where(k => !current.ContainsKey(k)).Order(StringComparer.Ordinal).ToList();
        return AssetCaching.WriteDiffBytes(added, changed, removed);
    }

    private static void WriteStreaming(string streaming, Dictionary<string, Resource> resources, Manifest manifest, byte[] catalogueContainer, int version)
    {
        // The folder is made anew each time so no file of an older build is shipped by mistake; a folder
        // that holds anything but an earlier build is not ours to empty.
        if (Directory.Exists(streaming) && Directory.EnumerateFileSystemEntries(streaming).Any())
        {
            // The list of an earlier build is the sign that the folder may be replaced. An empty
            // or missing folder needs no such sign.
            if (!File.Exists(Path.Combine(streaming, BuildinAssetManager.buildinListName)))
                throw new BuildException($"streaming folder {streaming} is not empty and holds no {BuildinAssetManager.buildinListName}: refusing to replace it");
            Directory.Delete(streaming, true);
        }

        Directory.CreateDirectory(streaming);
        // Without a "buildin" entry in the manifest all resources ship; an empty list ships none
        // of them, only the catalogue and the list.
        var buildin = manifest.buildin?.Select(p => new Glob(p)).ToList();
        // A pattern may name the resource or any one of its files, and a single matching file
        // brings in the whole resource.
        var shipped = resources.Values
            .Where(r => buildin == null || Glob.Any(buildin, r.path) || r.files.Any(f => Glob.Any(buildin, f)))
            .OrderBy(r => r.path, StringComparer.Ordinal)
            .ToList();

        // The first pair names the catalogue with the version in place of a hash; the pairs of the
        // shipped resources follow in path order.
        var pairs = new List<KeyValuePair<string, string>> { new(AssetCaching.configFileName, Invariant(version)) };
        foreach (var r in shipped)
        {
            pairs.Add(new(r.path, r.hash));
            // Here files keep their plain path without the hash, and hold the uncompressed bytes,
            // unlike on the server.
            var path = Path.Combine(streaming, r.path);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, r.stored);
        }

        // This is the full catalogue, including resources that were not shipped in this folder.
        File.WriteAllBytes(Path.Combine(streaming, AssetCaching.configFileName), catalogueContainer);
        // Written last. Because it marks the folder as ours, a folder left by a build that broke
        // off earlier is refused next time and has to be removed by hand.
        File.WriteAllBytes(Path.Combine(streaming, BuildinAssetManager.buildinListName), BuildinAssetManager.WriteList(pairs));
    }

    /// <summary>Leaves an identical file alone (its time stamp too), so a rebuild touches only what changed.</summary>
    private static void WriteIfChanged(string path, byte[] bytes)
    {
        // The cheap length comparison comes first, so the old file is read only when the sizes
        // agree.
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        AssetCaching.WriteFileAtomic(path, bytes);
    }

    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);
}
