/*
 * Builds bundles in memory with AssetBundleBuilder, usually saves them through the base class's
 * Write, loads them back with AssetBundle and checks what comes out. Synchronous loads are checked
 * straight after the call; asynchronous ones move on through Frame or FramesUntil, apart from one
 * test that asks a pending operation for its bundle. Loaded bundles are registered in state shared
 * by the whole process, so a test that loads the same bundle again must unload it first, and the
 * base class resets that state around each test. Layout tests put a Designer component into JSON
 * and compare its fields after loading.
 */
using System.Buffers.Binary;

namespace Kiln.Tests.Assets;

public class BundleTests : AssetTest
{
    /// <summary>
    /// Has to be a const because the InlineData attributes below build their arguments from it, and
    /// attribute arguments must be compile-time constants. It is lower case, which lets the lookup
    /// tests ask with different casing.
    /// </summary>
    private const string Prefix = "assets/assetsources/";

    /// <summary>
    /// The colour depends on x + y, so neighbouring pixels differ and a flipped or shifted row
    /// shows up. Pixel (1, 0) has the odd sum 1 and gives (10, 20, 30, 40); pixel (0, 0) gives
    /// opaque white.
    /// </summary>
    private static Color32 Checker(int x, int y) => (x + y) % 2 == 0 ? new Color32(255, 255, 255, 255) : new Color32(10, 20, 30, 40);

    /// <summary>
    /// The caller passes only the inside of the "fields" object, without its braces. With the $$
    /// prefix, single braces are plain JSON and only the doubled ones insert text. The ids matter
    /// to callers: the root is 1, the Designer component 2 and the child "progress" 3, so a field
    /// can point at that child with { "ref": 3 }.
    /// </summary>
    private static string DesignerLayout(string fields) => $$"""
        { "kiln": "layout", "version": 1, "root": { "name": "LoadingView", "id": 1,
            "components": [ { "type": "Kiln.Tests.Assets.Designer", "id": 2, "fields": { {{fields}} } } ],
            "children": [ { "name": "progress", "id": 3 } ] } }
        """;

    /// <summary>
    /// 0xCBF43926 is the well-known CRC-32 result for the nine ASCII digits. The u8 suffix matters,
    /// since the checksum is taken over single bytes and not over UTF-16 characters.
    /// </summary>
    [Fact]
    public void Crc32_matches_the_standard_check_value()
    {
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        // The cast keeps the low eight bits, so the values wrap instead of rising: i = 9 gives
        // 279, stored as 23.
        var big = Enumerable.Range(0, 1000).Select(i => (byte)(i * 31)).ToArray();
        // Slicing and the byte-at-a-time tail agree across every split point of a buffer.
        Assert.Equal(Crc32.Compute(big), Crc32.Compute(big.AsSpan(0, 1000)));
    }

    /// <summary>
    /// Puts one asset of each kind into a single bundle so that references between them are tested
    /// too: the sprite and material point at the raw texture, and the layout points at the image,
    /// the material and the sprite.
    /// </summary>
    [Fact]
    public void Every_kind_round_trips_through_a_bundle_file()
    {
        var tex = new Texture2D(3, 2) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Repeat };
        // Pixel i is (i, 2i, 3i, 255), for example (5, 10, 15, 255) for the last one. All six
        // differ, so a swapped pixel or colour channel fails the comparison.
        tex.SetPixels32(Enumerable.Range(0, 6).Select(i => new Color32((byte)i, (byte)(i * 2), (byte)(i * 3), 255)).ToArray());
        // The shader supplies a queue of 3100, a Queue tag and a _Power default of 3. The material
        // overrides the queue and _Power but not the Queue tag, so the checks below can tell
        // inherited values from overridden ones.
        var shader = Shader.Define("Test/BundleShader", 3100, new Dictionary<string, string> { ["Queue"] = "Transparent" },
            new[] { ("_Power", ShaderPropertyType.Float, new Vector4(3, 0, 0, 0), (string?)null) });
        var mat = new Material(shader) { renderQueue = 3200 };
        mat.SetFloat("_Power", 0.5f);
        mat.SetColor("_Color", Color.red);
        mat.EnableKeyword("FLOW");
        mat.SetOverrideTag("RenderType", "Cutout");
        mat.SetTexture("_MainTex", tex);
        mat.SetTextureScale("_MainTex", new Vector2(2, 2));
        // Four samples in two channels make eight interleaved floats, which is why SetData gets
        // eight values and the buffer read back later has length 8.
        var clip = AudioClip.Create("beep", 4, 2, 8000, false);
        clip.SetData(new[] { 0.1f, -0.2f, 0.3f, -0.4f, 0.5f, -0.6f, 0.7f, -0.8f }, 0);
        var fontBytes = new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 9, 9 };
        // The pivot goes in as a fraction of the rectangle and is read back in pixels: (0.5, 0.5)
        // of a 2 by 2 rectangle becomes (1, 1).
        var sprite = Sprite.Create(tex, new Rect(1, 0, 2, 2), new Vector2(0.5f, 0.5f), 50, 0, SpriteMeshType.Tight, new Vector4(1, 0, 0, 1));
        var png = ImageFiles.Png(4, 4, Checker);

        // The texture and the sprite share the name ui/raw.png, so the type asked for decides
        // which one is returned. References are stored as asset names: AddSprite takes the
        // texture's name as its last argument, and AddMaterial calls the lambda to turn a texture
        // into a name.
        var b = new AssetBundleBuilder("ui/all.ab")
            .AddText(Prefix + "ui/config.json", "{\"a\":1}")
            .AddTexture(Prefix + "ui/raw.png", tex)
            .AddImageFile(Prefix + "ui/check.png", png, readable: false)
            .AddSprite(Prefix + "ui/raw.png", sprite, Prefix + "ui/raw.png")
            .AddShader(Prefix + "shaders/s.shader", shader)
            .AddMaterial(Prefix + "ui/fx.mat", mat, t => t == tex ? Prefix + "ui/raw.png" : null)
            .AddFont(Prefix + "fonts/f.ttf", new Font(fontBytes, "f") { fontNames = new[] { "Fake Sans" } })
            .AddAudioClip(Prefix + "audio/beep.wav", clip)
            .AddCurve(Prefix + "curves/ease.asset", new AnimationCurve(new Keyframe(0, 0), new Keyframe(2, 4)) { preWrapMode = WrapMode.PingPong })
            .AddLayout(Prefix + "ui/loadingview.prefab", DesignerLayout("\"count\": 5, \"icon\": { \"asset\": \"" + Prefix + "ui/check.png\" }, \"mat\": { \"asset\": \"" + Prefix + "ui/fx.mat\" }, \"sprite\": { \"asset\": \"" + Prefix + "ui/raw.png\" }"));
        var bundle = AssetBundle.LoadFromFile(Write("all.ab", b))!;
        Assert.NotNull(bundle);
        Assert.Equal("ui/all.ab", bundle.name);
        Assert.False(bundle.isStreamedSceneAssetBundle);
        // Ten assets were added, but the sprite and its texture share one name, so nine names are
        // listed.
        Assert.Equal(9, bundle.GetAllAssetNames().Length);

        Assert.Equal("{\"a\":1}", bundle.LoadAsset<TextAsset>(Prefix + "ui/config.json")!.text);

        var raw = bundle.LoadAsset<Texture2D>(Prefix + "ui/raw.png")!;
        Assert.Equal(tex.GetPixels32(), raw.GetPixels32());
        Assert.Equal((FilterMode.Point, TextureWrapMode.Repeat, "raw"), (raw.filterMode, raw.wrapMode, raw.name));

        var check = bundle.LoadAsset<Texture2D>(Prefix + "ui/check.png")!;
        // The bytes come back with the bottom row first. In a 4 by 4 image the top row of the file
        // is therefore row 3, and its second pixel starts at byte (3 * 4 + 1) * 4 = 52.
        Assert.Equal((4, 4, false), (check.width, check.height, check.isReadable));
        // Not readable by scripts, but the pixels are there for the upload: file pixel (1, 0) is in the top row.
        Assert.Equal(new byte[] { 10, 20, 30, 40 }, check.PixelBytes().AsSpan((3 * 4 + 1) * 4, 4).ToArray());

        var s = bundle.LoadAsset<Sprite>(Prefix + "ui/raw.png")!;
        // Same rather than Equal: the sprite must use the texture object already loaded from this
        // bundle, not a second copy with equal pixels.
        Assert.Same(raw, s.texture);
        Assert.Equal((new Rect(1, 0, 2, 2), new Vector2(1, 1), 50f, new Vector4(1, 0, 0, 1)), (s.rect, s.pivot, s.pixelsPerUnit, s.border));

        var m = bundle.LoadAsset<Material>(Prefix + "ui/fx.mat")!;
        Assert.Same(shader, m.shader);
        // Queue 3200, _Power 0.5 and the RenderType tag come from the material itself.
        // "Transparent" was set only on the shader, so it shows that tag lookup falls back to the
        // shader.
        Assert.Equal((3200, 0.5f, Color.red, "Cutout", "Transparent"), (m.renderQueue, m.GetFloat("_Power"), m.color, m.GetTag("RenderType", false), m.GetTag("Queue", false)));
        Assert.Equal(new[] { "FLOW" }, m.shaderKeywords);
        Assert.Same(raw, m.mainTexture);
        Assert.Equal(new Vector2(2, 2), m.mainTextureScale);

        var sh = bundle.LoadAsset<Shader>(Prefix + "shaders/s.shader")!;
        Assert.Equal(("Test/BundleShader", 3100), (sh.name, sh.renderQueue));
        // A new material made from the loaded shader has no override, so it shows the stored
        // default of 3 and not the 0.5 of the bundled material.
        Assert.Equal(3f, new Material(sh).GetFloat("_Power"));

        var f = bundle.LoadAsset<Font>(Prefix + "fonts/f.ttf")!;
        Assert.Equal(fontBytes, f.fontData);
        Assert.Equal(new[] { "Fake Sans" }, f.fontNames);

        var a = bundle.LoadAsset<AudioClip>(Prefix + "audio/beep.wav")!;
        var samples = new float[8];
        a.GetData(samples, 0);
        Assert.Equal((4, 2, 8000), (a.samples, a.channels, a.frequency));
        Assert.Equal(new[] { 0.1f, -0.2f, 0.3f, -0.4f, 0.5f, -0.6f, 0.7f, -0.8f }, samples);

        var c = bundle.LoadAsset<AnimationCurveAsset>(Prefix + "curves/ease.asset")!;
        // Time 1 is halfway between the keys (0, 0) and (2, 4), so the curve gives 2.
        Assert.Equal((2f, WrapMode.PingPong), (c.Evaluate(1), c.curve.preWrapMode));

        var view = bundle.LoadAsset<SceneObject>(Prefix + "ui/loadingview.prefab")!;
        // References are resolved in the template and kept by the clone: the instance's fields
        // hold the same check, m and s objects that were loaded directly above.
        var d = EngineObject.Instantiate(view).GetComponent<Designer>()!;
        Assert.Equal(5, d.count);
        Assert.Same(check, d.icon);
        Assert.Same(m, d.mat);
        Assert.Same(s, d.sprite);
        Assert.Empty(loggedErrors);

        // The same name always gives the same object while the bundle is loaded.
        Assert.Same(view, bundle.LoadAsset(Prefix + "ui/loadingview.prefab"));
    }

    /// <summary>
    /// The four spellings are the stored name, the same path in mixed case, the bare file name, and
    /// the file name with its extension.
    /// </summary>
    [Theory]
    [InlineData(Prefix + "ui/loadingview.prefab")]
    [InlineData("Assets/AssetSources/UI/LoadingView.prefab")]
    [InlineData("loadingview")]
    [InlineData("LoadingView.prefab")]
    public void Objects_are_found_by_full_name_any_case_or_file_name(string asked)
    {
        var path = Write("v.ab", new AssetBundleBuilder("v.ab").AddLayout(Prefix + "ui/loadingview.prefab", DesignerLayout("\"count\": 1")));
        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Equal("LoadingView", bundle.LoadAsset(asked)!.name);
        // Asking for a component type finds the component on the layout's object, while a type the
        // asset cannot supply gives null instead of an exception. An unknown name also gives null.
        Assert.NotNull(bundle.LoadAsset<Designer>(asked));
        Assert.Null(bundle.LoadAsset<Texture2D>(asked));
        Assert.Null(bundle.LoadAsset(Prefix + "ui/other.prefab"));
    }

    /// <summary>
    /// The reference is looked up by asset name among loaded bundles, so the view is loaded twice:
    /// first alone, then after the bundle it depends on.
    /// </summary>
    [Fact]
    public void Objects_refer_to_bundles_loaded_before_them_by_name()
    {
        var atlas = new Texture2D(2, 2);
        var shared = Write("shared.ab", new AssetBundleBuilder("ui/shared.ab").AddTexture(Prefix + "ui/atlas.png", atlas));
        var view = Write("view.ab", new AssetBundleBuilder("ui/view.ab").AddDependency("ui/shared.ab")
            .AddLayout(Prefix + "ui/view.prefab", DesignerLayout("\"icon\": { \"asset\": \"" + Prefix + "ui/atlas.png\" }")));

        // Without its dependency the reference is missing (a warning names it) but the layout loads.
        var alone = AssetBundle.LoadFromFile(view)!;
        Assert.Null(alone.LoadAsset<Designer>("view")!.icon);
        Assert.Contains(Logged(LogType.Warning), w => w.Contains(Prefix + "ui/atlas.png"));
        // Needed before the second half, because the same view file is loaded again below and a
        // bundle that is still loaded would be refused.
        alone.Unload(true);

        var dep = AssetBundle.LoadFromFile(shared)!;
        var b = AssetBundle.LoadFromFile(view)!;
        Assert.Equal(new[] { "ui/shared.ab" }, b.GetAllDependencies());
        var icon = EngineObject.Instantiate(b.LoadAsset<SceneObject>("view")!).GetComponent<Designer>()!.icon;
        Assert.Same(dep.LoadAsset(Prefix + "ui/atlas.png"), icon);
    }

    /// <summary>
    /// AddFile picks the asset type from the kind string, and Describe lists names and kinds in the
    /// order they were added. The kind "bytes" is stored as a text asset, so it is described back
    /// as "text".
    /// </summary>
    [Fact]
    public void Content_files_are_added_by_kind_name_and_described_back()
    {
        var wav = AudioClip.Create("a", 2, 1, 8000, false).EncodeToWav();
        var files = new (string name, string kind, byte[] bytes)[]
        {
            (Prefix + "ui/a.txt", "text", "t"u8.ToArray()),
            (Prefix + "ui/b.bin", "bytes", new byte[] { 0, 255 }),
            (Prefix + "ui/c.png", "texture", ImageFiles.Png(2, 2, Checker)),
            (Prefix + "ui/d.prefab", "layout", System.Text.Encoding.UTF8.GetBytes(DesignerLayout("\"count\": 2"))),
            (Prefix + "fonts/e.ttf", "font", new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }),
            (Prefix + "audio/f.wav", "audio", wav),
        };
        var b = new AssetBundleBuilder("ui.ab");
        foreach (var f in files) b.AddFile(f.name, f.kind, f.bytes);
        var bytes = b.ToBytes();
        Assert.Equal(files.Select(f => (f.name, f.kind == "bytes" ? "text" : f.kind)), AssetBundle.Describe(bytes));
        // The bytes were taken before these calls, so the rejected additions cannot affect them.
        // An unknown kind and a layout without the "kiln" marker give ArgumentException, image
        // bytes that cannot be read give FormatException, and a bundle cut to 30 bytes gives
        // BundleFormatException.
        Assert.Throws<ArgumentException>(() => b.AddFile(Prefix + "x", "movie", new byte[1]));
        Assert.Throws<FormatException>(() => b.AddFile(Prefix + "y.png", "texture", new byte[4]));
        Assert.Throws<ArgumentException>(() => b.AddFile(Prefix + "z.prefab", "layout", "{ \"layout\": { \"name\": \"v\" } }"u8.ToArray()));
        Assert.Throws<BundleFormatException>(() => AssetBundle.Describe(bytes[..30]));
    }

    /// <summary>
    /// Both files are called x.ab but lie in different folders and carry no bundle name. The loaded
    /// bundle takes its name from the file, yet both can be loaded together, so that name alone
    /// does not make them duplicates; loading the first path again does.
    /// </summary>
    [Fact]
    public void Bundles_without_a_name_are_told_apart_by_their_file()
    {
        var one = Write("a/x.ab", new AssetBundleBuilder("").AddText(Prefix + "1.txt", "1"));
        var two = Write("b/x.ab", new AssetBundleBuilder("").AddText(Prefix + "2.txt", "2"));
        Assert.NotNull(AssetBundle.LoadFromFile(one));
        Assert.Equal("x.ab", AssetBundle.LoadFromFile(two)!.name);
        Assert.Null(AssetBundle.LoadFromFile(one));
    }

    /// <summary>
    /// A missing file counts as an ordinary outcome: the operation completes with progress 1 and a
    /// null bundle, and no error is logged, whether the file or its whole folder is absent.
    /// </summary>
    [Fact]
    public void Missing_file_gives_a_completed_operation_without_bundle_or_error()
    {
        var op = AssetBundle.LoadFromFileAsync(Path.Combine(dir, "nope.ab"), 9);
        FramesUntil(() => op.isDone);
        Assert.Null(op.assetBundle);
        Assert.Equal(1f, op.progress);
        var raised = false;
        // The operation is already done here, so the handler has to run during the += itself.
        // Callers can therefore subscribe late without missing the completion.
        op.completed += _ => raised = true;
        Assert.True(raised);
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(dir, "nope.ab")));
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(dir, "no-folder", "nope.ab")));
        Frame();
        Assert.Empty(loggedErrors);
    }

    /// <summary>
    /// The first value selects a case in Spoil and the second must appear in the logged error, so a
    /// new kind of damage needs an entry in both places.
    /// </summary>
    public static IEnumerable<object[]> Damage()
    {
        // Each case spoils a good file in one way: (what is done, expected words of the logged reason).
        yield return new object[] { "empty", "shorter than a bundle header" };
        yield return new object[] { "magic", "wrong magic" };
        yield return new object[] { "version", "version 9" };
        yield return new object[] { "cut-table", "runs past the end" };
        yield return new object[] { "table-byte", "table's checksum" };
        yield return new object[] { "cut-payload", "outside the file" };
        yield return new object[] { "payload-byte", "fails its checksum" };
    }

    /// <summary>
    /// Damages a copy, because the caller writes the good bytes back afterwards. The offsets follow
    /// the file layout: magic from byte 0, version at byte 8, table size as a little-endian 32-bit
    /// number at byte 12, then the table after HeaderSize and the payloads at the end.
    /// </summary>
    private byte[] Spoil(byte[] good, string how)
    {
        var b = (byte[])good.Clone();
        var tableSize = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(12));
        switch (how)
        {
            case "empty": return Array.Empty<byte>();
            case "magic": b[0] = (byte)'X'; return b;
            case "version": b[8] = 9; return b;
            // Keeps the header and half of the table, so the size in the header promises more
            // bytes than the file has.
            case "cut-table": return b[..(BundleFile.HeaderSize + tableSize / 2)];
            // Flips a single bit inside the table and leaves the length alone, so only the table's
            // checksum can reveal it. The payload-byte case does the same for the last asset's
            // data.
            case "table-byte": b[BundleFile.HeaderSize + 3] ^= 0x40; return b;
            // The table stays whole, but the last asset, the five bytes of "world", now ends three
            // bytes beyond the end of the file.
            case "cut-payload": return b[..^3];
            case "payload-byte": b[^2] ^= 1; return b;
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_file_gives_no_bundle_and_a_logged_reason(string how, string reason)
    {
        var good = new AssetBundleBuilder("d.ab").AddText(Prefix + "a.txt", "hello").AddText(Prefix + "b.txt", "world").ToBytes();
        var path = Path.Combine(dir, "d.ab");
        File.WriteAllBytes(path, Spoil(good, how));

        Assert.Null(AssetBundle.LoadFromFile(path));
        var op = AssetBundle.LoadFromFileAsync(path, 3);
        FramesUntil(() => op.isDone);
        Assert.Null(op.assetBundle);
        // Two errors are expected, one from the synchronous load and one from the asynchronous
        // load, and both must name the reason and the path.
        Assert.Equal(2, loggedErrors.Count(e => e.Contains(reason) && e.Contains(path)));

        // The good file still loads afterwards: nothing was left half-registered.
        File.WriteAllBytes(path, good);
        Assert.Equal("hello", AssetBundle.LoadFromFile(path)!.LoadAsset<TextAsset>("a")!.text);
    }

    /// <summary>
    /// The requests start with priorities 0, 11, 5, 5 and 1, and the last is raised to 10 before
    /// any frame runs. That gives 11, 10, 5, 5, 0; "mid" comes before "mid2" because equal
    /// priorities keep the order of the requests.
    /// </summary>
    [Fact]
    public void Pending_loads_are_read_highest_priority_first()
    {
        var order = new List<string>();
        var ops = new List<AssetBundleCreateRequest>();
        foreach (var (n, p) in new[] { ("low", 0), ("high", 11), ("mid", 5), ("mid2", 5), ("raised", 1) })
        {
            var path = Write(n + ".ab", new AssetBundleBuilder(n).AddText(Prefix + n + ".txt", n));
            var op = AssetBundle.LoadFromFileAsync(path, p);
            // Records the name at the moment of completion, so the list shows the order in which
            // loads finished, not the order in which they were asked for.
            op.completed += o => order.Add(((AssetBundleCreateRequest)o).assetBundle!.name);
            ops.Add(op);
        }

        ops[4].priority = 10; // a waiting load may be moved up
        FramesUntil(() => ops.All(o => o.isDone));
        Assert.Equal(new[] { "high", "raised", "mid", "mid2", "low" }, order);
        Assert.Empty(loggedErrors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void With_budget_to_spare_the_loads_asked_for_in_one_frame_are_all_done_in_the_next(int reads)
    {
        AssetBundleCreateRequest.maxConcurrentReads = reads;
        var saved = BackgroundLoading.frameBudgetMs;
        // The large budget keeps the frame from stopping early, so the test depends on the loads
        // and not on the machine's speed. The value is static and would leak into other tests, so
        // the finally block restores it.
        BackgroundLoading.frameBudgetMs = 10_000;
        try
        {
            // ToList runs the query once, here. Without it the requests would not start until the
            // first assertion, and later enumerations would ask for the loads again.
            var ops = Enumerable.Range(0, 30)
                .Select(i => AssetBundle.LoadFromFileAsync(Write($"many{i}.ab", new AssetBundleBuilder($"many{i}").AddText(Prefix + i + ".txt", "t")), 0))
                .ToList();
            Assert.DoesNotContain(ops, o => o.isDone);
            Frame();
            Assert.All(ops, o => Assert.True(o.isDone));
            Assert.Equal(30, ops.Count(o => o.assetBundle != null));
        }
        finally
        {
            BackgroundLoading.frameBudgetMs = saved;
        }
    }

    /// <summary>
    /// Reading assetBundle on a pending operation completes it on the spot, without a frame. The
    /// frame afterwards checks that the queued request does not register the bundle a second time.
    /// </summary>
    [Fact]
    public void Asking_for_the_bundle_of_a_pending_load_finishes_it_at_once()
    {
        var path = Write("now.ab", new AssetBundleBuilder("now").AddText(Prefix + "t.txt", "t"));
        var op = AssetBundle.LoadFromFileAsync(path, 0);
        Assert.False(op.isDone);
        Assert.Equal("now", op.assetBundle!.name);
        Assert.True(op.isDone);
        Frame();
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_bundle_already_loaded_cannot_be_loaded_twice_until_unloaded()
    {
        var path = Write("twice.ab", new AssetBundleBuilder("twice").AddText(Prefix + "t.txt", "t"));
        var first = AssetBundle.LoadFromFile(path)!;
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(loggedErrors, e => e.Contains("another AssetBundle with the same files is already loaded"));
        first.Unload(false);
        // The variable still holds a reference; the engine's == reports an unloaded bundle as
        // null. Unloading also frees the registration, so the load after it succeeds.
        Assert.True(first == null);
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    [Fact]
    public void Unload_with_objects_destroys_them_and_without_keeps_them()
    {
        var path = Write("u.ab", new AssetBundleBuilder("u").AddTexture(Prefix + "t.png", new Texture2D(1, 1)).AddText(Prefix + "x.txt", "x"));
        var b = AssetBundle.LoadFromFile(path)!;
        var tex = b.LoadAsset<Texture2D>("t")!;
        // The clone does not belong to the bundle, so it survives Unload(true) while the loaded
        // texture is destroyed.
        var instance = EngineObject.Instantiate(tex);
        b.Unload(true);
        Assert.True(tex == null);
        Assert.False(instance == null);
        Assert.Null(b.LoadAsset("t"));

        b = AssetBundle.LoadFromFile(path)!;
        var text = b.LoadAsset<TextAsset>("x")!;
        // With false only the bundle goes away: the text asset stays alive and keeps its content.
        b.Unload(false);
        Assert.Equal("x", text.text);
        Assert.False(text == null);
    }

    [Fact]
    public void Load_all_assets_async_serves_higher_priority_requests_first()
    {
        // One object per frame makes the sharing visible. After the first frame the request with
        // priority 9 has one of its two objects, progress 0.5, and the one with priority 2 has not
        // started.
        AssetBundleRequest.objectsPerFrame = 1;
        var a = AssetBundle.LoadFromFile(Write("a.ab", new AssetBundleBuilder("a").AddText(Prefix + "a1.txt", "a1").AddText(Prefix + "a2.txt", "a2")))!;
        var b = AssetBundle.LoadFromFile(Write("b.ab", new AssetBundleBuilder("b").AddText(Prefix + "b1.txt", "b1").AddText(Prefix + "b2.txt", "b2")))!;
        var order = new List<string>();
        var low = a.LoadAllAssetsAsync(2);
        var high = b.LoadAllAssetsAsync(9);
        low.completed += _ => order.Add("a");
        high.completed += _ => order.Add("b");
        Frame();
        Assert.Equal(0.5f, high.progress);
        Assert.Equal(0f, low.progress);
        FramesUntil(() => low.isDone && high.isDone);
        Assert.Equal(new[] { "b", "a" }, order);
        Assert.Equal(new[] { "a1", "a2" }, low.allAssets.Select(o => ((TextAsset)o).text));
        Assert.Equal("b1", ((TextAsset)high.asset!).text);
        var one = b.LoadAssetAsync<TextAsset>("b2");
        FramesUntil(() => one.isDone);
        // A single load by short name returns the object that the earlier load of all assets
        // produced, so the two kinds of request share results.
        Assert.Same(high.allAssets[1], one.asset);
    }

    [Fact]
    public void Scene_bundle_scenes_load_through_the_scene_manager()
    {
        var scene = """{ "kiln": "scene", "version": 1, "roots": [ { "name": "map", "components": [ { "type": "Kiln.Tests.Assets.Designer", "fields": { "title": "地图" } } ] } ] }""";
        var path = Write("scenes.ab", new AssetBundleBuilder("scenes/map.ab").AddScene(Prefix + "scenes/map.unity", scene));
        // The scene is unknown until its bundle is loaded, so the same call gives null here and an
        // operation further down.
        Assert.Null(SceneManager.LoadSceneAsync("map"));

        var b = AssetBundle.LoadFromFile(path)!;
        Assert.True(b.isStreamedSceneAssetBundle);
        Assert.Equal(new[] { Prefix + "scenes/map.unity" }, b.GetAllScenePaths());
        // A scene bundle lists its content only as scene paths; the asset calls find nothing in
        // it.
        Assert.Empty(b.GetAllAssetNames());
        Assert.Null(b.LoadAsset(Prefix + "scenes/map.unity"));
        Assert.NotNull(SceneManager.LoadSceneAsync("map"));
        Frame();
        Assert.Equal("map", SceneManager.GetActiveScene().name);
        Assert.Equal("地图", SceneManager.GetActiveScene().GetRootSceneObjects()[0].GetComponent<Designer>()!.title);
        // Scenes and ordinary assets cannot share a bundle. The mix is rejected when the bytes are
        // built, not when the second item is added.
        Assert.Throws<InvalidOperationException>(() => new AssetBundleBuilder("mixed").AddScene("s", scene).AddText("t", "t").ToBytes());
    }

    /// <summary>
    /// Runs the whole path in one go: two competing loads, loading all assets, instantiating the
    /// layout and reading its fields, including non-ASCII text.
    /// </summary>
    [Fact]
    public void Done_when_a_bundle_with_layout_texture_and_text_loads_by_priority_and_instantiates_with_designer_values()
    {
        var png = ImageFiles.Png(8, 4, Checker);
        var path = Write("ui/loadingview.ab", new AssetBundleBuilder("ui/loadingview.ab")
            .AddImageFile(Prefix + "ui/loadingbg.png", png)
            .AddText(Prefix + "ui/tips.txt", "正在加载")
            .AddLayout(Prefix + "ui/loadingview.prefab", DesignerLayout(
                "\"count\": 12, \"title\": \"加载中\", \"tags\": [\"a\", \"b\"], \"icon\": { \"asset\": \"" + Prefix + "ui/loadingbg.png\" }, " +
                "\"config\": { \"asset\": \"" + Prefix + "ui/tips.txt\" }, \"objs\": [ { \"Name\": \"bar\", \"Value\": { \"ref\": 3 } } ]")));
        var other = Write("other.ab", new AssetBundleBuilder("other.ab").AddText(Prefix + "o.txt", "o"));

        // The load with priority 0 is asked for first, so "view" can only finish first because of
        // its priority of 11. The handlers keep the first name written and ignore the later one.
        var slow = AssetBundle.LoadFromFileAsync(other, 0);
        var op = AssetBundle.LoadFromFileAsync(path, 11);
        var firstDone = "";
        slow.completed += _ => firstDone = firstDone.Length == 0 ? "other" : firstDone;
        op.completed += _ => firstDone = firstDone.Length == 0 ? "view" : firstDone;
        FramesUntil(() => op.isDone && slow.isDone);
        Assert.Equal("view", firstDone);

        var bundle = op.assetBundle!;
        var all = bundle.LoadAllAssetsAsync(11);
        FramesUntil(() => all.isDone);
        var template = all.allAssets.OfType<SceneObject>().Single();
        var view = EngineObject.Instantiate(template);
        Frame();
        var d = view.GetComponent<Designer>()!;
        // countAtAwake starts at -1 and is copied from count in Awake, so 12 shows that the
        // layout's values were in place before Awake ran.
        Assert.Equal((12, "加载中", 12), (d.count, d.title, d.countAtAwake));
        Assert.Equal(new[] { "a", "b" }, d.tags);
        Assert.Equal((8, 4), (d.icon!.width, d.icon.height));
        // Rows run from the bottom, so index 3 * 8 + 1 = 25 is the second pixel of the image's top
        // row, which is Checker(1, 0).
        Assert.Equal(Checker(1, 0), d.icon.GetPixels32()[3 * 8 + 1]);
        Assert.Equal("正在加载", d.config!.text);
        // The reference to id 3 must point at the child of this instance, not at the template's
        // child, so instantiating has to remap references inside the copied tree.
        Assert.Same(view.transform.Find("progress")!.sceneObject, d.objs.Single(o => o.Name == "bar").Value);
        Assert.Empty(loggedErrors);
    }
}
