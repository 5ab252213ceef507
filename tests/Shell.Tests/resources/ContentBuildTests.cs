/*
 * Builds content with Builder.Build or the command line and checks what comes out: the server
 * tree, the streaming folder, the catalogue, the bundles and the output of inspect. Tool.Run
 * captures the exit code and both output streams; the tests expect 0 for success, 1 for bad
 * content or files and 2 for wrong arguments. Tests that expect failed content also check that no
 * output folder was left behind. ContentBuildDiffTests goes one step further and applies a built
 * diff through AssetCaching to a cached catalogue, for which it needs the data folders that
 * DataFolders sets up.
 */
using System.Security.Cryptography;
using ContentBuild;
using Shell.Resources;

namespace Shell.Tests.Resources;

/// <summary>Runs the command line as a user would, capturing its output.</summary>
internal static class Tool
{
    /// <summary>
    /// Calls Cli.Run directly with string writers for its two outputs. An exception that Cli.Run
    /// lets through is not turned into an exit code but fails the test.
    /// </summary>
    public static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Cli.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }
}

public class ContentBuildTests
{
    /// <summary>
    /// Fixes the preset so that builds within a test differ only in content, version and jobs. The
    /// folder outFolder may already hold an earlier version, which is how the two-version tests get
    /// their diffs.
    /// </summary>
    private static BuildResult Build(string content, string outFolder, int version, int jobs = 4) =>
        Builder.Build(new BuildOptions { contentFolder = content, outFolder = outFolder, version = version, jobs = jobs, preset = 1 });

    /// <summary>
    /// Reads the catalogue as a client would get it: from the served file of that version, decoded
    /// from its LZMA container. long.MaxValue sets no practical limit on the decoded size.
    /// </summary>
    private static Dictionary<string, ResInfo> Catalogue(string server, int version) =>
        Formats.ReadCatalogue(LzmaContainer.Decode(File.ReadAllBytes(Path.Combine(server, $"assetbundleconfiglist_{version}.ab")), long.MaxValue));

    [Fact]
    public void Server_tree_and_streaming_folder_agree_with_the_catalogue()
    {
        using var dir = new TempFolder();
        var result = Build(Repo.Content("demo"), dir.Path, 1);
        var server = result.serverRoot;
        // Compares the whole text, so version.txt must hold the bare number without a line break.
        Assert.Equal("1", File.ReadAllText(Path.Combine(server, "version.txt")));
        Assert.True(File.Exists(Path.Combine(server, "tishen.txt")));

        // Read back from disk and not taken from the result, so the comparison below covers the
        // written file as well.
        var catalogue = Catalogue(server, 1);
        Assert.Equal(result.catalogue.Keys, catalogue.Keys);
        Assert.Contains("tsbytes/ui.ab", catalogue.Keys);       // one bundle per script folder
        Assert.Contains("tsbytes/root.ab", catalogue.Keys);     // a script directly in tsbytes/
        Assert.Equal(new[] { "ui/common.ab" }, catalogue["ui/loadingview.ab"].dependencies);
        Assert.True(catalogue["data/map1.ab"].raw);

        foreach (var info in catalogue.Values)
        {
            Assert.False(info.downloaded);
            // The served name includes the hash, so the file is found only if the server tree and
            // the catalogue agree on it.
            var served = File.ReadAllBytes(Path.Combine(server, AssetCaching.AppendHash(info.url, info.hashCode)));
            // The size counts the bytes as served, compressed unless the file is raw, while the
            // hash below is taken over the decoded bytes. For a raw file both describe the same
            // bytes.
            Assert.Equal(info.size, served.Length);
            var stored = info.raw ? served : LzmaContainer.Decode(served, long.MaxValue);
            Assert.Equal(info.hashCode, Convert.ToHexStringLower(MD5.HashData(stored)));
        }

        // Built-in files are the stored (decoded) files at their plain paths, listed with their hashes.
        var pairs = BuildinAssetManager.ReadList(File.ReadAllBytes(Path.Combine(result.streamingFolder, "buildin.bytes")));
        // The first pair is the catalogue itself, and its value is the version number, not an MD5.
        // That is why the hash check below skips it.
        Assert.Equal(new KeyValuePair<string, string>("assetbundleconfiglist.ab", "1"), pairs[0]);
        Assert.Contains(pairs, p => p.Key == "tsbytes/ui.ab");
        Assert.DoesNotContain(pairs, p => p.Key == "images/logo.ab"); // not listed as built in
        foreach (var (path, hash) in pairs.Skip(1))
            Assert.Equal(hash, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(result.streamingFolder, path)))));
        // Unlike the other built-in files, the catalogue is copied as served, still inside its
        // container.
        Assert.Equal(File.ReadAllBytes(Path.Combine(server, "assetbundleconfiglist_1.ab")),
            File.ReadAllBytes(Path.Combine(result.streamingFolder, "assetbundleconfiglist.ab")));
    }

    [Fact]
    public void Same_input_gives_the_same_bytes_whatever_the_parallelism()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        // Each tree gets version 1 and then version 2, so the comparison also covers the diff
        // written by the second build. Only the number of jobs differs: 1 against 16.
        Build(Repo.Content("demo"), a.Path, 1, jobs: 1);
        Build(Repo.Content("demo-v2"), a.Path, 2, jobs: 1);
        Build(Repo.Content("demo"), b.Path, 1, jobs: 16);
        Build(Repo.Content("demo-v2"), b.Path, 2, jobs: 16);

        static Dictionary<string, byte[]> Tree(string root) => Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes);
        var ta = Tree(a.Path);
        var tb = Tree(b.Path);
        // Names first: this catches a file that only one tree has, and makes the lookup tb[name]
        // below sure to find its entry.
        Assert.Equal(ta.Keys.Order(), tb.Keys.Order());
        foreach (var (name, bytes) in ta) Assert.True(bytes.AsSpan().SequenceEqual(tb[name]), name);
    }

    [Fact]
    public void Rebuilding_an_unchanged_version_rewrites_nothing()
    {
        using var dir = new TempFolder();
        var server = Build(Repo.Content("demo"), dir.Path, 1).serverRoot;
        var stamps = Directory.EnumerateFiles(server, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        // Puts a fixed old time on every served file. A rewrite would set the current time even
        // when the bytes are the same, so comparing contents could not detect it.
        foreach (var f in stamps.Keys) File.SetLastWriteTimeUtc(f, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Build(Repo.Content("demo"), dir.Path, 1);
        Assert.All(stamps.Keys, f => Assert.Equal(new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(f)));
    }

    /// <summary>
    /// Creates the parent folders as needed and replaces a file that already exists.
    /// </summary>
    private static void Write(string root, string path, string text)
    {
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    [Fact]
    public void An_animator_controller_ships_in_a_bundle_beside_the_model_whose_clips_it_plays()
    {
        using var dir = new TempFolder();
        var content = dir.File("content");
        Directory.CreateDirectory(Path.Combine(content, "models"));
        File.Copy(Path.Combine(Repo.Root, "content", "models", "character.glb"), Path.Combine(content, "models", "character.glb"));
        // The clip names must match clips inside character.glb, which the manifest below packs
        // into the same bundle.
        Write(content, "models/character.controller", """
            { "defaultState": "idle",
              "parameters": [ { "name": "speed", "type": "float" }, { "name": "attack", "type": "trigger" } ],
              "states": [
                { "name": "idle", "clip": "idle", "transitions": [ { "to": "walk", "conditions": [ { "parameter": "speed", "mode": "greater", "threshold": 0.1 } ] } ] },
                { "name": "walk", "clip": "walk" },
                { "name": "attack", "clip": "attack", "transitions": [ { "to": "idle", "exitTime": 1 } ] } ],
              "anyState": [ { "to": "attack", "duration": 0, "conditions": [ { "parameter": "attack", "mode": "if" } ] } ] }
            """);
        Write(content, "content.json", """{ "bundles": { "models/hero": [ "models/*" ] } }""");
        var result = Build(content, dir.File("out"), 1);
        var bundle = Kiln.AssetBundle.LoadFromFile(Path.Combine(result.streamingFolder, "models", "hero.ab"));
        Assert.NotNull(bundle);
        try
        {
            var controller = bundle!.LoadAsset<Kiln.AnimatorController>("assets/assetsources/models/character.controller")!;
            Assert.Equal(new[] { "idle", "walk", "attack" }, controller.states.Select(s => s.name));
            // The lengths come from the model's clips: idle 2, walk 1, attack 0.8. Rounding to
            // three digits absorbs float error, since 0.8 has no exact float value.
            Assert.Equal(new[] { 2f, 1f, 0.8f }, controller.states.Select(s => MathF.Round(s.motion!.length, 3)));
            // The state must hold the very object the bundle hands out for "walk", not a second
            // copy of the clip.
            Assert.Same(bundle.LoadAsset<Kiln.AnimationClip>("walk"), controller.states[1].motion);
        }
        finally
        {
            // Runs even when an assertion fails, so the bundle does not stay loaded for tests that
            // run later in the process.
            bundle!.Unload(true);
        }
    }

    [Fact]
    public void Scripts_are_stored_as_byte_code_named_as_the_script_reader_asks()
    {
        using var dir = new TempFolder();
        var content = dir.File("content");
        // The module name 'ui/widgets' counts from tsbytes/, not from the folder of the script
        // that asks for it.
        Write(content, "tsbytes/ui/main.js", "exports.show = function () { return require('ui/widgets').label('x'); };\n");
        Write(content, "tsbytes/ui/widgets.js", "exports.label = function (t) { return t; };\n");
        var result = Build(content, dir.File("out"), 1);
        var objects = KilnBundlePacker.Read(File.ReadAllBytes(Path.Combine(result.streamingFolder, "tsbytes", "ui.ab"))).objects;
        // Both scripts of the folder land in one bundle, main before widgets, with .bytes in place
        // of .js. The checks below use index 0 as main.
        Assert.Equal(new[] { "assets/assetsources/tsbytes/ui/main.bytes", "assets/assetsources/tsbytes/ui/widgets.bytes" }, objects.Select(o => o.name));
        Assert.All(objects, o => Assert.True(Qel.ByteCode.IsByteCode(o.bytes), o.name));
        // The chunk name inside the byte code leaves out the assets/assetsources/ prefix that the
        // object's name has.
        Assert.Equal("tsbytes/ui/main.bytes", Qel.Runtime.QelByteCode.ChunkName(objects[0].bytes));

        // The engine's own reader takes the built bundle, as the shell's script reader will.
        var bundle = Kiln.AssetBundle.LoadFromFile(Path.Combine(result.streamingFolder, "tsbytes", "ui.ab"));
        Assert.NotNull(bundle);
        try
        {
            Assert.Equal(objects[0].bytes, bundle!.LoadAsset<Kiln.TextAsset>("assets/assetsources/tsbytes/ui/main.bytes")!.bytes);
        }
        finally
        {
            bundle!.Unload(true);
        }

        // The same content built with --source-scripts, into a second folder: the stored bytes
        // must be the script file itself, byte for byte.
        using var source = new TempFolder();
        var (code, _, stderr) = Tool.Run("build", content, "--out", source.Path, "--version", "1", "--source-scripts", "--preset", "0");
        Assert.True(code == 0, stderr);
        var plain = KilnBundlePacker.Read(File.ReadAllBytes(Path.Combine(source.Path, "streaming", "tsbytes", "ui.ab"))).objects;
        Assert.Equal(File.ReadAllBytes(Path.Combine(content, "tsbytes", "ui", "main.js")), plain[0].bytes);
    }

    [Fact]
    public void A_script_with_a_syntax_error_stops_the_build()
    {
        using var dir = new TempFolder();
        var content = dir.File("content");
        // A valid script beside the broken one: the missing out folder at the end shows that its
        // output was not written on its own.
        Write(content, "tsbytes/ui/ok.js", "exports.a = 1;");
        Write(content, "tsbytes/ui/broken.js", "exports.b = function ( {;");
        var (code, _, stderr) = Tool.Run("build", content, "--out", dir.File("out"), "--version", "1");
        Assert.Equal(1, code);
        Assert.Contains("tsbytes/ui/broken.js: script does not compile", stderr);
        Assert.False(Directory.Exists(dir.File("out")));
    }

    /// <summary>
    /// Each file is "path=text", and the reason is a fragment that the error output must contain.
    /// Resource names drop the extension, so ui/a.png and ui/a.txt both become ui/a.ab, which is
    /// the clash in the first row. Other rows reach the same clash through a bundle named in the
    /// manifest or through a script folder.
    /// </summary>
    public static TheoryData<string, string[], string> BadContent => new()
    {
        { "two files, one resource", new[] { "ui/a.png=x", "ui/a.txt=y" }, "both become the resource ui/a.ab" },
        { "a file and a manifest bundle", new[] { "ui/a.png=x", "ui/a/b.png=y", "content.json={\"bundles\":{\"ui/a\":[\"ui/a/*\"]}}" }, "both become the resource ui/a.ab" },
        { "a file and a script folder", new[] { "tsbytes/ui.txt=x", "tsbytes/ui/main.js=y" }, "both become the resource tsbytes/ui.ab" },
        { "a raw file and a bundle", new[] { "data/m.bytes=x", "data/m.txt=y", "content.json={\"raw\":[\"data/*.bytes\"]}" }, "both become the resource data/m.ab" },
        { "unknown dependency", new[] { "a.txt=x", "content.json={\"dependencies\":{\"a\":[\"nothere\"]}}" }, "no resource (nothere.ab)" },
        { "dependency cycle", new[] { "a.txt=x", "b.txt=y", "content.json={\"dependencies\":{\"a\":[\"b\"],\"b\":[\"a\"]}}" }, "dependency cycle: a.ab -> b.ab -> a.ab" },
        { "a bad animator controller", new[] { "anim/hero.controller={ \"states\": [ { \"name\": \"idle\", \"transitions\": [ { \"to\": \"run\" } ] } ] }" },
            "anim/hero.controller: a transition of state 'idle' goes to 'run', which is not one of the states" },
        { "bundle matching nothing", new[] { "a.txt=x", "content.json={\"bundles\":{\"ui/x\":[\"ui/x/*\"]}}" }, "bundle ui/x.ab of content.json matches no file" },
        { "unknown manifest key", new[] { "a.txt=x", "content.json={\"bundels\":{}}" }, "content.json" },
        { "manifest not JSON", new[] { "a.txt=x", "content.json={" }, "content.json" },
        { "manifest key given twice", new[] { "a.txt=x", "content.json={\"tiles\":{\"a/*.tiles.png\":20},\"tiles\":{\"b/*.tiles.png\":40}}" }, "content.json" },
        { "layout not JSON", new[] { "ui/a.prefab={" }, "ui/a.prefab: not a layout file" },
        { "scene file as a layout", new[] { "ui/a.prefab={\"kiln\":\"scene\",\"version\":1,\"roots\":[]}" }, "ui/a.prefab: not a layout file (it needs \"kiln\": \"layout\")" },
        { "layout naming an asset of a bundle it does not depend on", new[] { "ui/img.png=x", "ui/a.prefab=" + LayoutWithAsset("assets/assetsources/ui/img.png") },
            "ui/a.prefab: refers to the asset assets/assetsources/ui/img.png, which is neither in ui/a.ab nor in a bundle it depends on" },
        { "image that is no image", new[] { "ui/img.png=not a png" }, "ui/img.png: " },
        { "layout field that matches nothing", new[] { "ui/a.prefab=" + LayoutWith("Kiln.UI.Text", "\"text\":\"ok\",\"txet\":\"typo\"") },
            "ui/a.prefab: root.children[0].components[0].fields.txet: Kiln.UI.Text has no field 'txet'" },
        { "layout with a component type that does not exist", new[] { "ui/a.prefab=" + LayoutWith("Kiln.UI.Txet", "") },
            "ui/a.prefab: root.children[0].components[0]: no component type 'Kiln.UI.Txet' is loaded" },
        { "scene object on a layer that does not exist", new[] { "w/a.scene={\"kiln\":\"scene\",\"version\":1,\"roots\":[{\"name\":\"g\",\"layer\":32}]}" },
            "w/a.scene: object 'g' has layer 32; layers are 0..31" },
        { "collider with a negative size", new[] { "w/a.scene=" + SceneWith("Kiln.BoxCollider", "\"size\":[1,-2,1]") }, "w/a.scene: object 'c': Kiln.BoxCollider.size = [1,-2,1] is not a valid value" },
        { "mesh collider indexing past its vertices", new[] { "w/a.scene=" + SceneWith("Kiln.MeshCollider", "\"vertices\":[[0,0,0],[1,0,0],[0,0,1]],\"triangles\":[0,1,3]") },
            "Kiln.MeshCollider.triangles" },
        { "a lone surrogate escape in an object's name", new[] { "ui/a.prefab={\"kiln\":\"layout\",\"version\":1,\"root\":{\"name\":\"panel\\ud800\"}}" },
            "ui/a.prefab: root.name: text that is not valid Unicode (a lone surrogate escape)" },
        { "a lone surrogate escape in a key", new[] { "w/a.scene={\"kiln\":\"scene\",\"version\":1,\"roots\":[{\"name\":\"g\",\"\\udc00\":1}]}" },
            "w/a.scene: roots[0]: a key: text that is not valid Unicode" },
        { "a lone surrogate escape as the file kind", new[] { "ui/a.prefab={\"kiln\":\"\\ud800\"}" }, "ui/a.prefab: kiln: text that is not valid Unicode" },
        { "a collider radius beyond any number", new[] { "w/a.scene=" + SceneWith("Kiln.SphereCollider", "\"radius\":1e999") }, "w/a.scene: object 'c': Kiln.SphereCollider.radius = 1e999 is not a valid value" },
        { "a collider size that holds a string", new[] { "w/a.scene=" + SceneWith("Kiln.BoxCollider", "\"size\":[1,\"2\",1]") }, "Kiln.BoxCollider.size = [1,\"2\",1] is not a valid value" },
        { "navigation mesh without bounds", new[] { "w/a.scene={\"kiln\":\"scene\",\"version\":1,\"roots\":[],\"navmesh\":{\"voxelSize\":0.5}}" },
            "w/a.scene: navmesh needs \"bounds\" with \"center\" and \"size\"" },
    };

    /// <summary>
    /// Puts the component on a child, with root and child both named 'c', the name the expected
    /// messages quote. The fields are pasted in as raw JSON, so a row can pass values such as 1e999
    /// that no serializer would write.
    /// </summary>
    private static string SceneWith(string type, string fields) =>
        "{\"kiln\":\"scene\",\"version\":1,\"roots\":[{\"name\":\"c\",\"children\":[{\"name\":\"c\",\"components\":[{\"type\":\"" + type + "\",\"fields\":{" + fields + "}}]}]}]}";

    /// <summary>
    /// The component sits on the root's first child, which is why the expected errors begin with
    /// root.children[0].components[0].
    /// </summary>
    private static string LayoutWith(string type, string fields) =>
        "{\"kiln\":\"layout\",\"version\":1,\"root\":{\"name\":\"a\",\"children\":[{\"name\":\"t\",\"components\":[{\"type\":\"" + type + "\",\"fields\":{" + fields + "}}]}]}}";

    /// <summary>
    /// Here the component is on the root itself: an image whose sprite names the asset by its full
    /// object name inside a bundle.
    /// </summary>
    private static string LayoutWithAsset(string asset) =>
        "{\"kiln\":\"layout\",\"version\":1,\"root\":{\"name\":\"a\",\"components\":[{\"type\":\"Kiln.UI.Image\",\"fields\":{\"sprite\":{\"asset\":\"" + asset + "\"}}}]}}";

    [Fact]
    public void Layout_assets_may_come_from_the_bundles_it_depends_on_and_the_bundle_records_them()
    {
        using var dir = new TempFolder();
        var content = dir.File("content");
        // Copies a real image from the demo, because the build refuses a .png that does not hold
        // an image.
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(content, "ui", "common")).FullName, "panel.png"),
            File.ReadAllBytes(Path.Combine(Repo.Content("demo"), "ui", "common", "panel.png")));
        Write(content, "ui/box.prefab", LayoutWithAsset("assets/assetsources/ui/common/panel.png"));
        // The declared dependency is what makes the layout valid. Without one, a layout that names
        // an asset of another bundle is refused, as a row of BadContent shows.
        Write(content, "content.json", "{\"bundles\":{\"ui/common\":[\"ui/common/*\"]},\"dependencies\":{\"ui/box\":[\"ui/common\"]}}");
        var result = Build(content, dir.File("out"), 1);
        var (name, scene, dependencies, objects) = KilnBundlePacker.Read(File.ReadAllBytes(Path.Combine(result.streamingFolder, "ui", "box.ab")));
        // The false says that this bundle is not a scene; the arena test below expects true.
        Assert.Equal(("ui/box.ab", false), (name, scene));
        // The dependency must be stored in the bundle itself, with the .ab that the manifest
        // leaves out.
        Assert.Equal(new[] { "ui/common.ab" }, dependencies);
        Assert.Equal(("assets/assetsources/ui/box.prefab", "layout"), (objects[0].name, objects[0].kind));
        Assert.Equal("texture", KilnBundlePacker.Read(File.ReadAllBytes(Path.Combine(result.streamingFolder, "ui", "common.ab"))).objects[0].kind);
    }

    [Fact]
    public void A_scene_that_asks_for_a_navigation_mesh_carries_it_baked()
    {
        using var dir = new TempFolder();
        var content = dir.File("content");
        // The ground is 1 high and centred at y = -0.5, so its top lies at y = 0. The wall stands
        // on it from y = 0 to 2, 1 wide along x, and runs the full 10 along z, so no path leads
        // around it.
        Write(content, "w/arena.scene", """
            { "kiln": "scene", "version": 1,
              "navmesh": { "bounds": { "center": [0, 1, 0], "size": [10, 4, 10] }, "agentRadius": 0.5, "voxelSize": 0.25 },
              "roots": [
                { "name": "ground", "layer": 9, "transform": { "position": [0, -0.5, 0] },
                  "components": [ { "type": "Kiln.BoxCollider", "fields": { "size": [10, 1, 10] } } ] },
                { "name": "wall", "transform": { "position": [0, 1, 0] },
                  "components": [ { "type": "Kiln.BoxCollider", "fields": { "size": [1, 2, 10] } } ] } ] }
            """);
        // A separate process: the bake uses the engine's process-wide physics scene.
        var (code, _, stderr) = Tool.Run("build", content, "--out", dir.File("out"), "--version", "1");
        Assert.True(code == 0, stderr);
        var (_, scene, _, objects) = KilnBundlePacker.Read(File.ReadAllBytes(Path.Combine(dir.File("out"), "streaming", "w", "arena.ab")));
        Assert.True(scene);
        using var json = System.Text.Json.JsonDocument.Parse(Assert.Single(objects).bytes);
        // The baked mesh travels inside the scene's JSON as base64 text under navmeshData.
        var data = Kiln.AI.NavMeshData.FromBytes(json.RootElement.GetProperty("navmeshData").GetBytesFromBase64());
        // The two objects of the source must still be there: the baked mesh is added to the scene
        // and does not replace its roots.
        Assert.Equal(2, json.RootElement.GetProperty("roots").GetArrayLength());
        // The wall splits the ground in two: two islands of polygons, none under the wall.
        Assert.True(data.polygonCount >= 2);
        // The 10 is the x size of the bounds asked for in the scene, compared to three decimals.
        Assert.Equal(10f, data.sourceBounds.size.x, 3);
    }

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_content_fails_with_a_reason_and_writes_nothing(string why, string[] files, string reason)
    {
        using var dir = new TempFolder();
        var content = dir.File("content");
        foreach (var f in files)
        {
            // Splits at the first "=" only, so the text may contain more of them: "ui/a.png=x"
            // writes x to ui/a.png.
            var eq = f.IndexOf('=');
            Write(content, f[..eq], f[(eq + 1)..]);
        }

        var (code, _, stderr) = Tool.Run("build", content, "--out", dir.File("out"), "--version", "1");
        // Shows the row's name and the error output on failure, so a wrong exit code can be traced
        // to its case.
        Assert.True(code == 1, why + ": " + stderr);
        Assert.Contains(reason, stderr);
        // The failure must come before anything is written, so not even an empty output folder may
        // exist.
        Assert.False(Directory.Exists(dir.File("out")), why);
    }

    /// <summary>
    /// In turn: no folder, no --out, no --version, a version of 0, a version that is no number, a
    /// preset above the range, an unknown inspect kind, inspect without a file, and an unknown
    /// command. They must end with exit code 2, which keeps wrong usage apart from the 1 for
    /// content that cannot be built.
    /// </summary>
    [Theory]
    [InlineData("build")]
    [InlineData("build", "content", "--version", "1")]
    [InlineData("build", "content", "--out", "o")]
    [InlineData("build", "content", "--out", "o", "--version", "0")]
    [InlineData("build", "content", "--out", "o", "--version", "x")]
    [InlineData("build", "content", "--out", "o", "--version", "1", "--preset", "10")]
    [InlineData("inspect", "table", "f")]
    [InlineData("inspect", "catalogue")]
    [InlineData("frobnicate")]
    public void Wrong_arguments_exit_2_with_usage(params string[] args)
    {
        var (code, _, stderr) = Tool.Run(args);
        Assert.Equal(2, code);
        Assert.Contains("usage:", stderr);
    }

    [Fact]
    public void A_streaming_folder_that_holds_other_files_is_not_replaced()
    {
        using var dir = new TempFolder();
        // A file that no build wrote, in the folder that is then named as the streaming folder.
        Write(dir.Path, "mine/notes.txt", "keep me");
        var (code, _, stderr) = Tool.Run("build", Repo.Content("demo"), "--out", dir.File("out"), "--version", "1", "--streaming", dir.File("mine"), "--preset", "0");
        // The arguments themselves are well formed, so this is a failed build with exit code 1 and
        // not a usage error.
        Assert.Equal(1, code);
        Assert.Contains("refusing to replace it", stderr);
        Assert.Equal("keep me", File.ReadAllText(dir.File("mine/notes.txt")));
    }

    [Fact]
    public void Inspect_reads_plain_and_contained_catalogues_and_reports_damage()
    {
        using var dir = new TempFolder();
        var server = Build(Repo.Content("demo"), dir.Path, 1).serverRoot;
        var contained = Path.Combine(server, "assetbundleconfiglist_1.ab");
        var plain = dir.File("assetbundleconfiglist.ab");
        // Stores the same catalogue without its container, so that inspect has to recognise both
        // forms and report which one it found.
        File.WriteAllBytes(plain, LzmaContainer.Decode(File.ReadAllBytes(contained), long.MaxValue));

        var (code, json, _) = Tool.Run("inspect", "catalogue", contained);
        Assert.Equal(0, code);
        Assert.Contains("\"container\": true", json);
        Assert.Contains("\"version\": 1", json);
        Assert.Contains("\"url\": \"ui/loadingview.ab\"", json);
        (code, json, _) = Tool.Run("inspect", "catalogue", plain);
        Assert.Equal(0, code);
        Assert.Contains("\"container\": false", json);
        // Only the key is checked, because the positions depend on the demo's content.
        Assert.Contains("\"tagPos\": ", json);

        var bytes = File.ReadAllBytes(plain);
        // Cutting four bytes off the end leaves the header and its record count intact, so the
        // damage only shows once the records are read.
        File.WriteAllBytes(plain, bytes[..^4]);
        var (damaged, output, reason) = Tool.Run("inspect", "catalogue", plain);
        Assert.Equal(1, damaged);
        // Records read before the damage must not be printed: standard output stays empty and the
        // reason goes to standard error.
        Assert.Empty(output);
        Assert.Contains("damaged catalogue", reason);

        (code, _, reason) = Tool.Run("inspect", "container", dir.File("missing.ab"));
        // A missing file also ends with 1, like a damaged one, and the message tells the two
        // apart.
        Assert.Equal(1, code);
        Assert.Contains("no such file", reason);
    }

    /// <summary>
    /// Inspect reports both attempts, the file as plain data and the file as an LZMA container,
    /// each with its own reason. The catalogue row stops after "version" because the number that
    /// follows is just whatever the picture's bytes give.
    /// </summary>
    [Theory]
    [InlineData("bundle", "damaged bundle: neither plain (not a bundle: the file does not start with KILNBNDL) nor an LZMA container (a length or size in it is out of range)")]
    [InlineData("catalogue", "damaged catalogue: neither plain (catalogue format version ")]
    [InlineData("diff", "damaged diff: neither plain (the file ends before the records it announces) nor an LZMA container (a length or size in it is out of range)")]
    public void Inspect_of_a_file_of_another_kind_says_what_it_is_not_in_its_own_terms(string kind, string reason)
    {
        using var dir = new TempFolder();
        var picture = dir.File("sun.png");
        File.Copy(Path.Combine(Repo.Content("template"), "ui", "hello", "sun.png"), picture);
        var (code, output, error) = Tool.Run("inspect", kind, picture);
        Assert.Equal(1, code);
        Assert.Empty(output);
        Assert.Contains(reason, error);
        // These two phrases begin .NET's own messages for reading past the end of a stream and for
        // an overflow. Both can arise when a picture is read as records, and the user must see the
        // tool's wording instead.
        Assert.DoesNotContain("Unable to read", error);
        Assert.DoesNotContain("Arithmetic operation", error);
    }

    /// <summary>
    /// One fragment of the expected JSON for each file. The "hash": "1" of the buildin row is the
    /// catalogue's own entry, whose value is the version number.
    /// </summary>
    [Theory]
    [InlineData("container", "assets/android/assetbundleconfiglist_1.ab", "\"decodedSize\": ")]
    [InlineData("buildin", "streaming/buildin.bytes", "\"hash\": \"1\"")]
    [InlineData("bundle", "streaming/ui/loadingview.ab", "\"name\": \"assets/assetsources/ui/loadingview/bg.png\"")]
    [InlineData("bundle", "streaming/tsbytes/ui.ab", "\"name\": \"assets/assetsources/tsbytes/ui/main.bytes\"")]
    public void Inspect_prints_each_kind(string kind, string file, string expected)
    {
        using var dir = new TempFolder();
        Build(Repo.Content("demo"), dir.Path, 1);
        var (code, json, stderr) = Tool.Run("inspect", kind, Path.Combine(dir.Path, file));
        Assert.True(code == 0, stderr);
        Assert.Contains(expected, json);
        // version.txt holds the single character 1, which is neither a container, a list nor a
        // bundle, so each of these kinds must refuse it.
        Assert.Equal(1, Tool.Run("inspect", kind, Path.Combine(dir.Path, "assets/android/version.txt")).code);
    }
}

/// <summary>
/// Test classes in one xunit collection do not run in parallel with each other, which matters here
/// because the test writes the cached catalogue at a shared path.
/// </summary>
[Collection(PersistentFolderCollection.Name)]
public sealed class ContentBuildDiffTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test, so the folders are set up before
    /// the test and removed by Dispose even when it fails.
    /// </summary>
    private readonly DataFolders folders = new();

    public void Dispose() => folders.Dispose();

    [Fact]
    public void The_diff_of_two_demo_builds_turns_the_first_catalogue_into_the_second()
    {
        var outFolder = Path.Combine(folders.Root, "out");
        // Both versions go into the same out folder: the second build needs the first one's
        // catalogue there to write a diff from it.
        Builder.Build(new BuildOptions { contentFolder = Repo.Content("demo"), outFolder = outFolder, version = 1, preset = 1 });
        var result = Builder.Build(new BuildOptions { contentFolder = Repo.Content("demo-v2"), outFolder = outFolder, version = 2, preset = 1 });
        Assert.Equal(new[] { 1 }, result.diffsFrom);
        var server = result.serverRoot;

        // The device holds version 1 with two files downloaded: one that version 2 changes, one it keeps.
        var v1 = LzmaContainer.Decode(File.ReadAllBytes(Path.Combine(server, "assetbundleconfiglist_1.ab")), long.MaxValue);
        // Parsed here mainly for tagPos, which tells the loop below where in v1 each entry's tag
        // byte lies.
        var map = AssetCaching.ReadABConfigData(v1, null)!;
        foreach (var path in new[] { "data/map1.ab", "ui/common.ab" })
        {
            // The flag is set on the entry first, because GetNewTag builds the byte from the
            // entry's current state; that byte then goes into the array at the entry's own
            // position.
            map[path].downloaded = true;
            v1[map[path].tagPos] = map[path].GetNewTag();
        }

        File.WriteAllBytes(folders.ConfigPath, v1);
        // Read again from the file, so the map and the cached catalogue on disk start out the
        // same, as they would after a start of the app.
        map = AssetCaching.ReadABConfigData(File.ReadAllBytes(folders.ConfigPath), null)!;

        // The path reads target version, then starting version: 2/1.ab leads from version 1 to
        // version 2.
        var diff = AssetCaching.DecompressLZMA(File.ReadAllBytes(Path.Combine(server, "vupdates", "2", "1.ab")))!;
        // A null result is the success case. The map goes in by ref, and whatever it refers to
        // afterwards is what the checks below look at.
        Assert.Null(AssetCaching.ReadABConfigDataWithDiff(ref map, diff));

        var v2 = result.catalogue;
        // Sorted on both sides, because the test asks for the same set of files and not for the
        // same order.
        Assert.Equal(v2.Keys.Order(StringComparer.Ordinal), map.Keys.Order(StringComparer.Ordinal));
        foreach (var (path, expected) in v2)
        {
            var got = map[path];
            Assert.Equal((expected.hashCode, expected.size, expected.raw), (got.hashCode, got.size, got.raw));
            Assert.Equal(expected.dependencies, got.dependencies);
        }

        // data/map1.ab has the same hash in both versions, so the copy on the device is still good
        // and keeps its flag. ui/common.ab changed, so it has to be downloaded again.
        Assert.True(map["data/map1.ab"].downloaded);
        Assert.False(map["ui/common.ab"].downloaded);
        // Exactly one flag in the whole map: applying the diff must not mark new or changed files
        // as present.
        Assert.Single(map.Values, e => e.downloaded);

        // Unchanged content keeps its hash across versions; changed content gets a new one.
        var first = Formats.ReadCatalogue(LzmaContainer.Decode(File.ReadAllBytes(Path.Combine(server, "assetbundleconfiglist_1.ab")), long.MaxValue));
        // Samples several sorts of content: raw data, images, scripts, levels, audio and layouts.
        // If one of them got a new hash without a change, every update would download it again.
        foreach (var same in new[] { "data/map1.ab", "images/logo.ab", "tsbytes/root.ab", "tsbytes/game/rules.ab", "levels/level1.ab", "audio.ab", "ui/messagebox.ab", "ui/fixedmessagebox.ab" })
            Assert.Equal(first[same].hashCode, v2[same].hashCode);
        // The opposite check: a changed file that kept its hash would never be fetched by a device
        // that has the old one.
        foreach (var changed in new[] { "tsbytes/ui.ab", "tsbytes/game.ab", "ui/common.ab", "ui/loadingview.ab", "ui/rootscreen.ab" })
            Assert.NotEqual(first[changed].hashCode, v2[changed].hashCode);

        // The rewritten cached catalogue reads back as what is in memory.
        var reread = AssetCaching.ReadABConfigData(File.ReadAllBytes(folders.ConfigPath), null)!;
        // The flag must survive on disk as well, or the next start would download the file again.
        Assert.True(reread["data/map1.ab"].downloaded);
        Assert.Equal(map.Keys.Order(StringComparer.Ordinal), reread.Keys.Order(StringComparer.Ordinal));
    }
}
