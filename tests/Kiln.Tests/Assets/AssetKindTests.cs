/*
 * Checks the asset types one class at a time: textures and render textures, sprites, shaders and
 * materials, then fonts, text and audio. Inputs are mostly built in memory, by the ImageFiles
 * helper or the Wav builder here, so each expected value can be worked out from the bytes that
 * went in. Bad input matters as much as good: loaders must refuse it in a defined way, by false,
 * null or an exception. Shader keywords and active render textures are static state, so tests that
 * change them compare with earlier values or clean up.
 */
using System.Buffers.Binary;

namespace Kiln.Tests.Assets;

public class TextureTests : EngineTest
{
    // The top-left pixel of a file is red, the rest blue: textures keep rows bottom-up, so red is at (0, h-1).
    private static Color32 TopLeftRed(int x, int y) => x == 0 && y == 0 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 128);

    [Fact]
    public void Png_decodes_with_size_rows_bottom_up_and_alpha()
    {
        var t = Texture2D.Decode(ImageFiles.Png(3, 2, TopLeftRed), "icon")!;
        Assert.Equal((3, 2), (t.width, t.height));
        Assert.Equal("icon", t.name);
        // Pixels are indexed as y × width + x. The file's top row is row 1 of 2 here, so its left
        // pixel is at 1 × 3 + 0 = 3, and index 0 is the bottom-left.
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixels32()[1 * 3 + 0]);
        Assert.Equal(new Color32(0, 0, 255, 128), t.GetPixels32()[0]);
    }

    [Fact]
    public void Jpeg_decodes_to_close_colours()
    {
        var t = Texture2D.Decode(ImageFiles.Jpeg(16, 16, (_, _) => new Color32(200, 40, 40, 255)))!;
        Assert.Equal((16, 16), (t.width, t.height));
        // JPEG is lossy, so a pixel from the middle is compared within 10 of its source value. The
        // format has no alpha, so alpha must come out as 255.
        var p = t.GetPixels32()[8 * 16 + 8];
        Assert.InRange(p.r, 190, 210);
        Assert.InRange(p.g, 30, 50);
        Assert.Equal(255, p.a);
    }

    /// <summary>
    /// The cases are no bytes at all, a PNG signature with almost nothing after it, and bytes that
    /// match no image format.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void Bad_image_bytes_leave_the_texture_unchanged(byte[] data)
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(1, 1, Color.red);
        // The version must stay the same after a failed load, as nothing has changed that would
        // need uploading.
        var before = t.contentVersion;
        Assert.False(t.LoadImage(data));
        Assert.Equal((2, 2), (t.width, t.height));
        Assert.Equal(Color.red, t.GetPixel(1, 1));
        Assert.Equal(before, t.contentVersion);
        // The same bytes give false from the instance method and null from the static one; neither
        // throws.
        Assert.Null(Texture2D.Decode(data));
    }

    [Fact]
    public void Apply_marks_the_pixels_for_upload_and_can_make_the_texture_unreadable()
    {
        var t = new Texture2D(4, 4);
        var v = t.contentVersion;
        t.SetPixels(1, 1, 2, 2, Enumerable.Repeat(Color.green, 4).ToArray());
        t.Apply();
        Assert.True(t.contentVersion > v);
        // Index 3 is the last pixel of the 2 × 2 block, (2, 2) in the texture. The pixel at (0, 0)
        // is outside the block and keeps the transparent black of a new texture.
        Assert.Equal(Color.green, t.GetPixels(1, 1, 2, 2)[3]);
        Assert.Equal(new Color(0, 0, 0, 0), t.GetPixel(0, 0));

        t.Apply(false, makeNoLongerReadable: true);
        Assert.False(t.isReadable);
        Assert.Throws<InvalidOperationException>(() => t.GetPixels());
        Assert.Throws<InvalidOperationException>(() => t.SetPixel(0, 0, Color.red));
        // The backend still has the pixels to upload.
        Assert.Equal(4 * 4 * 4, t.PixelBytes().Length);
    }

    /// <summary>
    /// The blocks start left of the texture, run past its right side (3 + 2 = 5 &gt; 4), or are
    /// wider than it.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 2, 2)]
    [InlineData(3, 0, 2, 2)]
    [InlineData(0, 0, 5, 1)]
    public void Blocks_outside_the_texture_are_refused(int x, int y, int w, int h)
    {
        var t = new Texture2D(4, 4);
        Assert.Throws<ArgumentException>(() => t.GetPixels(x, y, w, h));
        // The array has exactly w × h colours, so the refusal is about the block's position and
        // not about the array's length.
        Assert.Throws<ArgumentException>(() => t.SetPixels(x, y, w, h, new Color[Math.Max(0, w * h)]));
    }

    [Fact]
    public void Raw_rgba_round_trips()
    {
        // The 24 values run from 0 to 161 in steps of 7 without wrapping, so all differ and a
        // misplaced byte would show.
        var raw = Enumerable.Range(0, 2 * 3 * 4).Select(i => (byte)(i * 7)).ToArray();
        var t = Texture2D.FromRawRgba(2, 3, raw);
        Assert.Equal(raw, t.GetRawTextureData());
        // One byte too few is refused, not padded.
        Assert.Throws<ArgumentException>(() => t.LoadRawTextureData(raw.AsSpan(1)));
    }

    [Fact]
    public void Destroying_a_uploaded_texture_hands_its_gpu_copy_to_the_backend()
    {
        var t = new Texture2D(2, 2);
        var handle = new object();
        // Any object will do as a handle, since the test only follows the reference.
        t.gpuHandle = handle;
        EngineObject.DestroyImmediate(t);
        var released = new List<object>();
        // Destroying only queues the handle; Drain hands the queued ones over to the caller's
        // list.
        GpuResources.Drain(released);
        Assert.Contains(handle, released);
        // The variable still refers to an object. The engine's own == makes a destroyed object
        // equal to null, so the test uses the operator and not Assert.Null.
        Assert.True(t == null);
    }

    [Fact]
    public void Render_texture_has_no_cpu_pixels_and_pools_temporaries()
    {
        var rt = RenderTexture.GetTemporary(64, 32, 24);
        Assert.Null(rt.PixelBytes());
        Assert.Equal((64, 32, 24), (rt.width, rt.height, rt.depth));
        RenderTexture.active = rt;
        RenderTexture.ReleaseTemporary(rt);
        // Releasing the active render texture also clears the active one, so no drawing target is
        // left pointing into the pool.
        Assert.Null(RenderTexture.active);
        // A request with the same size and depth gets the released texture back; the next request
        // differs in depth and gets another.
        Assert.Same(rt, RenderTexture.GetTemporary(64, 32, 24));
        Assert.NotSame(rt, RenderTexture.GetTemporary(64, 32, 16));
    }
}

public class SpriteTests : EngineTest
{
    [Fact]
    public void Create_keeps_rect_pixel_pivot_border_and_uvs()
    {
        var tex = new Texture2D(100, 50) { name = "atlas" };
        var s = Sprite.Create(tex, new Rect(10, 10, 40, 20), new Vector2(0.5f, 0f), 100f, 0, SpriteMeshType.FullRect, new Vector4(4, 3, 2, 1));
        Assert.Same(tex, s.texture);
        Assert.Equal("atlas", s.name);
        // The pivot goes in as a fraction of the rectangle and reads back in pixels: 0.5 × 40 = 20
        // and 0 × 20 = 0.
        Assert.Equal(new Vector2(20, 0), s.pivot);
        Assert.Equal(new Vector4(4, 3, 2, 1), s.border);
        // UVs are pixels over texture size. The lower left corner is 10/100 and 10/50, the upper
        // right 50/100 and 30/50.
        Assert.Equal(new Vector2(0.1f, 0.2f), s.uv[0]);
        Assert.Equal(new Vector2(0.5f, 0.6f), s.uv[2]);
        // At 100 pixels per unit the sprite is 0.4 × 0.2 units. With the pivot at the bottom
        // middle, its centre lies 0.1 above the origin.
        Assert.Equal(new Vector3(0, 0.1f, 0), s.bounds.center);
    }

    [Theory]
    [InlineData(0, 0, 0, 10, 0)]     // empty
    [InlineData(-1, 0, 10, 10, 0)]   // left of the texture
    [InlineData(60, 0, 50, 10, 0)]   // past the right edge
    [InlineData(0, 0, 10, 10, 6)]    // borders wider than the rectangle
    public void Create_refuses_rectangles_and_borders_that_do_not_fit(float x, float y, float w, float h, float border)
    {
        var tex = new Texture2D(100, 50);
        // ThrowsAny also accepts subclasses of ArgumentException. In the last case the borders
        // need 6 + 6 = 12 pixels of a width of 10.
        Assert.ThrowsAny<ArgumentException>(() =>
            Sprite.Create(tex, new Rect(x, y, w, h), Vector2.zero, 100, 0, SpriteMeshType.Tight, new Vector4(border, 0, border, 0)));
    }
}

public class MaterialTests : EngineTest
{
    [Fact]
    public void Find_gives_registered_shaders_and_null_for_unknown_names()
    {
        Assert.Equal("UI/Default", Shader.Find("UI/Default")!.name);
        // Shader names are case-sensitive, as are property names below.
        Assert.Null(Shader.Find("ui/default"));
        Assert.Null(Shader.Find("Nope/Missing"));
        var s = Shader.Define("Test/Find", 2450);
        Assert.Same(s, Shader.Find("Test/Find"));
        Assert.Equal(Shader.PropertyToID("_Foo"), Shader.PropertyToID("_Foo"));
        Assert.NotEqual(Shader.PropertyToID("_Foo"), Shader.PropertyToID("_foo"));
    }

    /// <summary>
    /// Defaults are given as vectors whatever the type, so the float's value of 2 sits in x. The
    /// texture default is the name of a built-in texture. _MaskTex is left undeclared, which the
    /// next test relies on.
    /// </summary>
    private static Shader EffectShader() => Shader.Define("Test/Effect", 3000,
        new Dictionary<string, string> { ["RenderType"] = "Transparent" },
        new[]
        {
            ("_MainTex", ShaderPropertyType.Texture, Vector4.zero, (string?)"white"),
            ("_Color", ShaderPropertyType.Color, new Vector4(1, 1, 1, 1), (string?)null),
            ("_Brightness", ShaderPropertyType.Float, new Vector4(2, 0, 0, 0), (string?)null),
        });

    [Fact]
    public void Unset_properties_read_as_shader_defaults_and_undeclared_as_zero()
    {
        var m = new Material(EffectShader());
        Assert.Equal(2f, m.GetFloat("_Brightness"));
        Assert.Equal(Color.white, m.color);
        Assert.Same(Texture2D.whiteTexture, m.mainTexture);
        Assert.Equal(0f, m.GetFloat("_Undeclared"));
        Assert.Null(m.GetTexture("_MaskTex"));
        Assert.True(m.HasProperty("_Brightness"));
        Assert.False(m.HasProperty("_MaskTex"));
        m.SetTexture("_MaskTex", null);
        // Setting a property, even to null, makes the material have it although the shader never
        // declared it.
        Assert.True(m.HasProperty("_MaskTex"));
    }

    [Fact]
    public void Values_set_by_name_read_back_by_id_and_colours_are_vectors()
    {
        var m = new Material(EffectShader());
        var tex = new Texture2D(2, 2);
        m.SetFloat("_Brightness", 0.25f);
        m.SetColor("_TintColor", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        m.SetInt("_Mode", 3);
        m.SetTexture("_FlowTex", tex);
        m.SetTextureOffset("_FlowTex", new Vector2(0.5f, 0.25f));
        m.mainTextureScale = new Vector2(2, 3);
        Assert.Equal(0.25f, m.GetFloat(Shader.PropertyToID("_Brightness")));
        // Colours and vectors share storage, so a value set as a colour reads back as a vector
        // with r, g, b, a in x, y, z, w.
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), m.GetVector("_TintColor"));
        Assert.Equal(3, m.GetInt("_Mode"));
        Assert.Same(tex, m.GetTexture("_FlowTex"));
        Assert.Equal(new Vector2(0.5f, 0.25f), m.GetTextureOffset("_FlowTex"));
        // Offset and scale are kept per texture property: setting only the offset leaves the scale
        // at 1, and the main texture's scale does not touch _FlowTex.
        Assert.Equal(new Vector2(1, 1), m.GetTextureScale("_FlowTex"));
        Assert.Equal(new Vector2(2, 3), m.mainTextureScale);
        Assert.Equal(Vector2.zero, m.mainTextureOffset);
        Assert.Contains("_FlowTex", m.GetTexturePropertyNames());
        EngineObject.DestroyImmediate(tex);
        // A destroyed texture reads back as null, so callers never get a dead one from the
        // material.
        Assert.Null(m.GetTexture("_FlowTex"));
    }

    /// <summary>
    /// Bit i of the mask stands for the i-th name in the list. DISSOLVE_ON globally (bit 2) with
    /// MASK_ON on the material (bit 0) gives 0b101. A keyword enabled in both places counts once,
    /// and OTHER_ON is not in the list and adds nothing.
    /// </summary>
    public static TheoryData<string[], string[], int> VariantCases => new()
    {
        // globally enabled, enabled on the material, expected variant mask over (MASK_ON, _FLOW_ON, DISSOLVE_ON)
        { new string[0], new string[0], 0 },
        { new[] { "DISSOLVE_ON" }, new string[0], 0b100 },
        { new[] { "DISSOLVE_ON" }, new[] { "MASK_ON" }, 0b101 },
        { new[] { "MASK_ON" }, new[] { "MASK_ON" }, 0b001 },
        { new[] { "OTHER_ON" }, new[] { "_FLOW_ON" }, 0b010 },
    };

    [Theory]
    [MemberData(nameof(VariantCases))]
    public void A_program_variant_takes_the_keywords_enabled_on_the_material_or_globally(string[] global, string[] own, int expected)
    {
        var m = new Material(EffectShader());
        foreach (var k in own) m.EnableKeyword(k);
        foreach (var k in global) Shader.EnableKeyword(k);
        try
        {
            Assert.Equal(expected, Shader.VariantMask(new[] { "MASK_ON", "_FLOW_ON", "DISSOLVE_ON" }, m.enabledKeywords));
            foreach (var k in global) Assert.True(Shader.IsKeywordEnabled(k));
        }
        finally
        {
            // Global keywords are static, so they are switched off even when an assertion fails;
            // otherwise they would leak into other tests.
            foreach (var k in global) Shader.DisableKeyword(k);
        }

        // With the globals off, only the material's own keywords remain. DISSOLVE_ON is only ever
        // global in these cases, so clearing bit 2 gives the rest: 0b101 becomes 0b001.
        Assert.Equal(own.Length == 0 ? 0 : expected & ~0b100, Shader.VariantMask(new[] { "MASK_ON", "_FLOW_ON", "DISSOLVE_ON" }, m.enabledKeywords));
    }

    [Fact]
    public void Changing_the_global_keywords_moves_their_version_only_when_the_set_changes()
    {
        // The version is compared with its value at the start because other tests may have moved
        // it. Disabling a keyword that is off, or enabling one twice, must not count as a change.
        var before = Shader.globalKeywordVersion;
        Shader.DisableKeyword("NEVER_ON");
        Assert.Equal(before, Shader.globalKeywordVersion);
        Shader.EnableKeyword("VERSION_ON");
        Shader.EnableKeyword("VERSION_ON");
        Assert.Equal(before + 1, Shader.globalKeywordVersion);
        Shader.DisableKeyword("VERSION_ON");
        Assert.Equal(before + 2, Shader.globalKeywordVersion);
        Assert.False(Shader.IsKeywordEnabled("VERSION_ON"));
    }

    [Fact]
    public void Keywords_tags_and_render_queue()
    {
        var m = new Material(EffectShader());
        m.EnableKeyword("UV_FLOW");
        m.EnableKeyword("MASK");
        m.EnableKeyword("UV_FLOW");
        // Keywords keep the order in which they were first enabled, and enabling one again adds no
        // second entry.
        Assert.Equal(new[] { "UV_FLOW", "MASK" }, m.shaderKeywords);
        m.DisableKeyword("UV_FLOW");
        Assert.False(m.IsKeywordEnabled("UV_FLOW"));
        // Assigning the whole array drops repeats and empty names in the same way.
        m.shaderKeywords = new[] { "A", "A", "", "B" };
        Assert.Equal(new[] { "A", "B" }, m.shaderKeywords);

        Assert.Equal("Transparent", m.GetTag("RenderType", false));
        Assert.Equal("fallback", m.GetTag("Missing", true, "fallback"));
        m.SetOverrideTag("RenderType", "Opaque");
        Assert.Equal("Opaque", m.GetTag("RenderType", false));
        // An empty override removes the earlier one, so the shader's own tag shows through again.
        m.SetOverrideTag("RenderType", "");
        Assert.Equal("Transparent", m.GetTag("RenderType", false));

        Assert.Equal(3000, m.renderQueue);
        m.renderQueue = 3100;
        Assert.Equal(3100, m.renderQueue);
        // A queue of -1 removes the override and brings back the shader's 3000.
        m.renderQueue = -1;
        Assert.Equal(3000, m.renderQueue);
    }

    [Fact]
    public void Copy_constructor_copies_everything_and_shares_nothing_mutable()
    {
        var a = new Material(EffectShader()) { name = "fx", renderQueue = 3050 };
        a.SetFloat("_Brightness", 5);
        a.SetColor("_Color", Color.red);
        a.EnableKeyword("K");
        a.SetOverrideTag("Queue", "Overlay");
        a.SetTextureOffset("_MainTex", new Vector2(1, 2));

        var b = new Material(a);
        Assert.Equal(("fx", 3050, 5f, Color.red, "Overlay", new Vector2(1, 2)),
            (b.name, b.renderQueue, b.GetFloat("_Brightness"), b.color, b.GetTag("Queue", false), b.mainTextureOffset));
        Assert.Equal(new[] { "K" }, b.shaderKeywords);
        // The shader is shared by reference; values, keywords, tags and texture offsets belong to
        // each material.
        Assert.Same(a.shader, b.shader);

        // Changes to the copy must not reach the source, which a shared dictionary or keyword list
        // would allow.
        b.SetFloat("_Brightness", 1);
        b.EnableKeyword("L");
        Assert.Equal(5f, a.GetFloat("_Brightness"));
        Assert.Equal(new[] { "K" }, a.shaderKeywords);
        var c = (Material)EngineObject.Instantiate((EngineObject)a);
        Assert.NotSame(a, c);
        Assert.Equal(5f, c.GetFloat("_Brightness"));
    }
}

public class FontTextAudioTests : EngineTest
{
    private static byte[] FakeFace() => new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };

    [Fact]
    public void Font_from_the_shipped_collection_has_its_faces()
    {
        var path = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
        // The font has to be installed on the machine; where it is missing, the test ends here
        // without checking anything.
        if (!File.Exists(path)) return;
        var bytes = File.ReadAllBytes(path);
        var f = new Font(bytes, "WenQuanYi Micro Hei", 1);
        Assert.True(f.isCollection);
        Assert.True(f.faceCount >= 2);
        Assert.True(f.faceOffset > 0);
        // The font keeps the caller's array itself, not a copy, so the array must not be changed
        // afterwards.
        Assert.Same(bytes, f.fontData);
        // Face indices run from 0 to faceCount - 1, so faceCount itself is the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Font(bytes, "x", f.faceCount));
    }

    [Fact]
    public void Font_refuses_bytes_that_are_not_a_font()
    {
        Assert.Equal(1, Font.CountFaces(FakeFace()));
        Assert.Throws<FormatException>(() => new Font(new byte[20], "zeros"));
        // The collection claims a face at offset 200, but the array is only 16 bytes long, so no
        // face counts.
        var badCollection = "ttcf"u8.ToArray().Concat(new byte[] { 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 200 }).ToArray();
        Assert.Equal(0, Font.CountFaces(badCollection));
    }

    [Fact]
    public void Text_asset_reads_utf8_without_bom_and_keeps_bytes()
    {
        // The three leading bytes are the UTF-8 byte order mark, which text leaves out and bytes
        // keeps.
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(System.Text.Encoding.UTF8.GetBytes("解压包内资源\n")).ToArray();
        var t = new TextAsset(bytes, "msg");
        Assert.Equal("解压包内资源\n", t.text);
        Assert.Equal(bytes, t.bytes);
        // Each read of bytes gives a copy, so writing into it does not alter the asset.
        t.bytes[0] = 0;
        Assert.Equal(0xEF, t.bytes[0]);
        Assert.Equal("abc", new TextAsset("abc").text);
    }

    /// <summary>
    /// Builds a WAV file in memory. The format code, bit depth and sample bytes go in unchecked, so
    /// the bad cases can use the same builder as the good ones.
    /// </summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] pcm, bool extensible = false, bool oddChunk = false)
    {
        var fmtLen = extensible ? 40 : 16;
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The length is not known yet; it is filled in at the end as the total size less the 8
        // bytes of tag and length.
        w.Write(0);
        w.Write("WAVE"u8);
        if (oddChunk)
        {
            w.Write("LIST"u8);
            // The stated length is 3, but chunks start at even offsets, so a padding byte follows.
            // A reader that skips only 3 bytes would miss the next chunk.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }

        w.Write("fmt "u8);
        w.Write(fmtLen);
        w.Write((ushort)(extensible ? 0xFFFE : format));
        w.Write((ushort)channels);
        w.Write(rate);
        // Bytes per second, then bytes per frame: 22050 Hz stereo at 16 bits gives 88200 and 4.
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        if (extensible)
        {
            // The extension holds 22 bytes: 2 for the valid bits, 4 for the channel mask and 16
            // for the sub-format, whose first two bytes carry the real format code. With the 16
            // basic bytes and this length field, that makes 40.
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0);
            w.Write((ushort)format);
            w.Write(new byte[14]);
        }

        w.Write("data"u8);
        w.Write(pcm.Length);
        w.Write(pcm);
        var b = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        return b;
    }

    public static IEnumerable<object[]> WavCases()
    {
        // 16-bit stereo: frames (0.5, -0.5), (-1, ~1)
        var pcm16 = new byte[8];
        // Samples are divided by 32768: 16384 gives 0.5, the minimum exactly -1, and the maximum
        // 32767 about 0.99997.
        BinaryPrimitives.WriteInt16LittleEndian(pcm16, 16384);
        BinaryPrimitives.WriteInt16LittleEndian(pcm16.AsSpan(2), -16384);
        BinaryPrimitives.WriteInt16LittleEndian(pcm16.AsSpan(4), short.MinValue);
        BinaryPrimitives.WriteInt16LittleEndian(pcm16.AsSpan(6), short.MaxValue);
        yield return new object[] { Wav(1, 2, 22050, 16, pcm16), 2, 2, 22050, new[] { 0.5f, -0.5f, -1f, 0.99997f } };
        yield return new object[] { Wav(1, 2, 22050, 16, pcm16, extensible: true, oddChunk: true), 2, 2, 22050, new[] { 0.5f, -0.5f, -1f, 0.99997f } };
        // 8-bit samples are unsigned around 128: 0 gives -1 and 192 gives 64/128 = 0.5.
        yield return new object[] { Wav(1, 1, 8000, 8, new byte[] { 128, 0, 192 }), 3, 1, 8000, new[] { 0f, -1f, 0.5f } };
        // 24-bit samples are little-endian and signed: 0x400000 over 0x800000 is 0.5, and 0xC00000
        // is -0.5.
        yield return new object[] { Wav(1, 1, 44100, 24, new byte[] { 0, 0, 0x40, 0, 0, 0xC0 }), 2, 1, 44100, new[] { 0.5f, -0.5f } };
        var f32 = new byte[8];
        BinaryPrimitives.WriteSingleLittleEndian(f32, 0.25f);
        BinaryPrimitives.WriteSingleLittleEndian(f32.AsSpan(4), -0.75f);
        // Format 3 holds floats, which pass through unscaled.
        yield return new object[] { Wav(3, 1, 48000, 32, f32), 2, 1, 48000, new[] { 0.25f, -0.75f } };
    }

    [Theory]
    [MemberData(nameof(WavCases))]
    public void Wav_decodes(byte[] wav, int samples, int channels, int rate, float[] expected)
    {
        var clip = AudioClip.FromWav(wav, "beep");
        // The sample count is per channel: 8 bytes of 16-bit stereo are 2 samples, though GetData
        // returns 4 interleaved values.
        Assert.Equal((samples, channels, rate), (clip.samples, clip.channels, clip.frequency));
        var got = new float[expected.Length];
        Assert.True(clip.GetData(got, 0));
        for (var i = 0; i < expected.Length; i++) Assert.InRange(got[i], expected[i] - 1e-4f, expected[i] + 1e-4f);
        Assert.Equal(samples / (float)rate, clip.length, 6);
    }

    /// <summary>
    /// The last case is cut at byte 36, right after the 12-byte header and the 24-byte format
    /// chunk, so the data chunk is gone.
    /// </summary>
    public static IEnumerable<object[]> BadWavs() => new[]
    {
        new object[] { new byte[] { 1, 2, 3 }, "not a RIFF WAVE" },
        new object[] { Wav(2, 1, 8000, 4, new byte[4]), "not PCM or float" },
        new object[] { Wav(1, 1, 8000, 12, new byte[4]), "12-bit" },
        new object[] { Wav(1, 1, 8000, 16, new byte[4])[..36], "no data chunk" },
    };

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void Bad_wavs_say_what_is_wrong(byte[] wav, string reason)
    {
        var e = Assert.Throws<FormatException>(() => AudioClip.FromWav(wav, "x"));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Wav_encoding_round_trips_through_the_decoder()
    {
        var clip = AudioClip.Create("tone", 100, 2, 16000, false);
        // 100 samples in 2 channels need 200 values. The factor 0.9 keeps the wave below full
        // scale, so nothing is clipped.
        var data = Enumerable.Range(0, 200).Select(i => MathF.Sin(i * 0.1f) * 0.9f).ToArray();
        clip.SetData(data, 0);
        var back = AudioClip.FromWav(clip.EncodeToWav(), "tone");
        var got = new float[200];
        back.GetData(got, 0);
        // The tolerance of 1e-4 is about three steps of a 16-bit sample.
        for (var i = 0; i < 200; i++) Assert.InRange(got[i], data[i] - 1e-4f, data[i] + 1e-4f);
    }
}
