/*
 * Checks how files in a Resources folder are found, decoded, shared and released. A test writes
 * its files with Res, calls UseFolder to point Resources at them, and then loads by path without
 * an extension. The requested type chooses among files with the same path, and repeated loads give
 * the same object until it is unloaded. Scene loads, async loads and unloading need a Frame call
 * before their result can be seen. The unload test watches objects through weak references, so it
 * must not hold them by accident.
 */
using System.Runtime.CompilerServices;

namespace Kiln.Tests.Assets;

public class ResourcesTests : AssetTest
{
    private string Res(string rel, string text) => Res(rel, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates the parent folders as needed, so rel may name a nested path, and overwrites a file
    /// already there.
    /// </summary>
    private string Res(string rel, byte[] bytes)
    {
        var p = Path.Combine(dir, "Resources", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    /// <summary>
    /// Called after the test has written its resource files, since lookups go by the folder's
    /// listing.
    /// </summary>
    private void UseFolder() => Resources.SetFolder(Path.Combine(dir, "Resources"));

    [Fact]
    public void Files_load_by_path_without_extension_as_their_kind()
    {
        Res("Config/settings.json", "{\"x\":1}");
        Res("Textures/noise.png", ImageFiles.Png(2, 2, (_, _) => new Color32(1, 2, 3, 4)));
        // Shares its path with the PNG once the extension is dropped, so only the requested type
        // can tell the two apart.
        Res("Textures/noise.txt", "a text beside the image");
        // The queue 3000 is overridden by the material's 3001, while _Boost is not set by the
        // material and must fall back to the default 2.
        Res("Shaders/additive.shader.json", """{ "name": "Test/ResAdditive", "renderQueue": 3000, "tags": { "Queue": "Transparent" }, "properties": [ { "name": "_Boost", "type": "Float", "default": 2 } ] }""");
        Res("AutoMaterial/0A1B2C.mat.json", """
            { "shader": "Test/ResAdditive", "renderQueue": 3001, "keywords": ["UV_FLOW"], "tags": { "RenderType": "Fx" },
              "floats": { "_Speed": 0.5 }, "colors": { "_TintColor": [1, 0, 0, 0.5] },
              "textures": { "_MainTex": { "texture": "Textures/noise", "scale": [2, 2], "offset": [0.5, 0] } } }
            """);
        Res("Console/DebugConsole.prefab.json", """
            { "kiln": "layout", "root": { "name": "DebugConsole", "components": [ { "type": "Kiln.Tests.Assets.Designer",
              "fields": { "title": "控制台", "icon": { "asset": "Textures/noise" }, "mat": { "resource": "AutoMaterial/0A1B2C" } } } ] } }
            """);
        Res("Curves/ease.curve.json", """{ "keys": [[0, 0], [1, 10]], "postWrapMode": "Loop" }""");
        UseFolder();

        Assert.Equal("{\"x\":1}", Resources.Load<TextAsset>("Config/settings")!.text);
        var noise = Resources.Load<Texture2D>("Textures/noise")!;
        Assert.Equal(("noise", 2), (noise.name, noise.width));
        Assert.Equal("a text beside the image", Resources.Load<TextAsset>("Textures/noise")!.text);
        // Without a type the image is returned rather than the text file, and it is the object
        // already loaded, not a second decode.
        Assert.Same(noise, Resources.Load("Textures/noise"));
        Assert.Same(noise, Resources.Load<Sprite>("Textures/noise")!.texture);

        // Shaders are loaded from the shader files on first use by a material.
        Assert.Null(Shader.Find("Test/ResAdditive"));
        var m = Resources.Load<Material>("AutoMaterial/0A1B2C")!;
        Assert.Same(Shader.Find("Test/ResAdditive"), m.shader);
        // The first two values come from the material file, the third from the shader's default,
        // and the tag from the material.
        Assert.Equal((3001, 0.5f, 2f, "Fx"), (m.renderQueue, m.GetFloat("_Speed"), m.GetFloat("_Boost"), m.GetTag("RenderType", false)));
        Assert.Equal(new Color(1, 0, 0, 0.5f), m.GetColor("_TintColor"));
        Assert.Same(noise, m.mainTexture);
        Assert.Equal((new Vector2(2, 2), new Vector2(0.5f, 0)), (m.mainTextureScale, m.mainTextureOffset));
        Assert.True(m.IsKeywordEnabled("UV_FLOW"));

        var console = Resources.Load<SceneObject>("Console/DebugConsole")!;
        var d = EngineObject.Instantiate(console).GetComponent<Designer>()!;
        Assert.Equal("控制台", d.title);
        Assert.Same(noise, d.icon);
        Assert.Same(m, d.mat);
        // Asking for a component type at a layout's path gives the component from it, not only the
        // scene object.
        Assert.NotNull(Resources.Load<Designer>("Console/DebugConsole"));

        // The curve runs from 0 to 10 over one second and loops, so 1.5 wraps to 0.5 and gives 5.
        Assert.Equal(5f, Resources.Load<AnimationCurveAsset>("Curves/ease")!.Evaluate(1.5f));
        // One text file in each folder makes 2; the PNG in Textures must not be counted as text.
        Assert.Equal(2, Resources.LoadAll<TextAsset>("Config").Length + Resources.LoadAll<TextAsset>("Textures").Length);
        Assert.Empty(loggedErrors);
    }

    [Theory]
    [InlineData("config/SETTINGS", true)]   // case differs: still found
    [InlineData("/Config/settings/", true)]
    [InlineData("Config\\settings", true)]
    [InlineData("Config/settings.json", false)] // paths have no extension
    [InlineData("../Resources/Config/settings", false)]
    [InlineData("Config/../../outside", false)]
    [InlineData("", false)]
    public void Paths_are_looked_up_in_the_folder_listing_only(string path, bool found)
    {
        Res("Config/settings.json", "s");
        // Lies beside the Resources folder, so the path with ".." would reach it if paths were
        // simply joined to the folder.
        File.WriteAllText(Path.Combine(dir, "outside.txt"), "secret");
        UseFolder();
        Assert.Equal(found, Resources.Load(path) is TextAsset);
    }

    [Fact]
    public void Exact_case_wins_over_a_match_in_another_case()
    {
        // Needs a file system that keeps names differing only in case apart, as both files must
        // exist at once.
        Res("a/Name.txt", "upper");
        Res("a/name.txt", "lower");
        UseFolder();
        Assert.Equal("upper", Resources.Load<TextAsset>("a/Name")!.text);
        Assert.Equal("lower", Resources.Load<TextAsset>("a/name")!.text);
    }

    [Fact]
    public void Files_that_cannot_be_read_give_null_and_a_logged_reason()
    {
        // Three different failures: bytes that are no image, a layout without a root, and a
        // material whose shader does not exist.
        Res("bad/image.png", new byte[] { 1, 2, 3 });
        Res("bad/layout.prefab.json", "{ \"kiln\": \"layout\" }");
        Res("bad/mat.mat.json", """{ "shader": "No/Such" }""");
        UseFolder();
        Assert.Null(Resources.Load("bad/image"));
        Assert.Null(Resources.Load("bad/layout"));
        Assert.Null(Resources.Load("bad/mat"));
        Assert.Equal(3, loggedErrors.Count(e => e.StartsWith("built-in resource 'bad/")));
        Assert.Null(Resources.Load("missing/thing"));
        // The count is still 3, so a path with no file gives null silently, while a file that
        // exists but cannot be read logs an error.
        Assert.Equal(3, loggedErrors.Count);
    }

    [Fact]
    public void Scenes_among_resources_load_by_file_name()
    {
        Res("Scenes/logo.scene.json", """{ "kiln": "scene", "roots": [ { "name": "logoView" } ] }""");
        UseFolder();
        // The name is the file name alone, without the Scenes folder or the extensions.
        SceneManager.LoadScene("logo");
        Frame();
        Assert.Equal("logoView", SceneManager.GetActiveScene().GetRootSceneObjects().Single().name);
    }

    [Fact]
    public void Load_async_completes_in_the_next_frame()
    {
        Res("t.txt", "later");
        UseFolder();
        var r = Resources.LoadAsync<TextAsset>("t");
        Assert.False(r.isDone);
        Frame();
        Assert.True(r.isDone);
        Assert.Equal("later", ((TextAsset)r.asset!).text);
    }

    /// <summary>
    /// Kept out of line so that the only strong reference dies with this method's frame. Inlined,
    /// it could live on in the test and stop the texture from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Texture2D> LoadWeakly(string path) => new(Resources.Load<Texture2D>(path)!);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Texture2D> LoadOrphan(string path)
    {
        var b = AssetBundle.LoadFromFile(path)!;
        var t = b.LoadAsset<Texture2D>("o")!;
        // Passing false drops the bundle but leaves its loaded texture alive, so afterwards no
        // bundle owns it and it can be released as unused.
        b.Unload(false);
        return new WeakReference<Texture2D>(t);
    }

    [Fact]
    public void Unload_unused_assets_releases_what_nothing_refers_to()
    {
        foreach (var n in new[] { "a", "b", "c" }) Res(n + ".png", ImageFiles.Png(1, 1, (_, _) => new Color32(1, 1, 1, 1)));
        var kept = new AssetBundleBuilder("kept").AddTexture("assets/assetsources/k.png", new Texture2D(1, 1));
        UseFolder();

        var unused = LoadWeakly("a");
        var used = Resources.Load<Texture2D>("b")!;
        var holder = new SceneObject("holder").AddComponent<Designer>();
        holder.icon = used;
        // Nothing keeps a reference to this texture, so only the flag can save it from the unload.
        Resources.Load<Texture2D>("c")!.hideFlags = HideFlags.DontUnloadUnusedAsset;
        var orphan = LoadOrphan(Write("o.ab", new AssetBundleBuilder("o").AddTexture("assets/assetsources/o.png", new Texture2D(1, 1))));
        // Objects of a bundle still loaded belong to the bundle, used or not.
        var loaded = AssetBundle.LoadFromFile(Write("k.ab", kept))!;
        var inBundle = new WeakReference<Texture2D>(loaded.LoadAsset<Texture2D>("k")!);
        // Clears the local so that the component's icon field is the remaining reference to "b" in
        // this test.
        used = null;

        var op = Resources.UnloadUnusedAssets();
        Assert.False(op.isDone);
        Frame();
        Assert.True(op.isDone);
        Assert.False(unused.TryGetTarget(out _));
        Assert.False(orphan.TryGetTarget(out _));
        Assert.True(inBundle.TryGetTarget(out _));

        // What is still referenced (by a component, or pinned) is the same object when loaded again.
        Assert.Same(holder.icon, Resources.Load<Texture2D>("b"));
        Assert.Equal(HideFlags.DontUnloadUnusedAsset, Resources.Load<Texture2D>("c")!.hideFlags);
        // Keeps the component reachable up to here; otherwise the collector could treat it as dead
        // before the checks on its icon.
        GC.KeepAlive(holder);
    }

    [Fact]
    public void Unload_asset_destroys_a_resource_and_refuses_scene_objects()
    {
        Res("t.txt", "x");
        UseFolder();
        var t = Resources.Load<TextAsset>("t")!;
        Resources.UnloadAsset(t);
        // The reference itself is still set; engine objects compare equal to null once destroyed.
        // The next line compares by reference and shows that a new object was loaded.
        Assert.True(t == null);
        Assert.NotSame(t, Resources.Load<TextAsset>("t"));
        Assert.Throws<ArgumentException>(() => Resources.UnloadAsset(new SceneObject("live")));
    }
}
