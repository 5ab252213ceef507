/*
 * Turns one bundle entry into a live engine object, choosing the decoder from the entry's kind.
 * Simple kinds are read in place, textures and materials have their own methods, and meshes,
 * clips, models, layouts and animator controllers are handed to their own readers. Objects that
 * refer to others, such as sprites and materials, find them by name through the resolve callback,
 * so those assets must be available before the entry that uses them is decoded. Malformed data
 * raises FormatException where it is checked, while some missing references only log a warning.
 */
using System.Text;

namespace Kiln;

/// <summary>Makes engine objects from bundle payloads (layouts in <see cref="BundleFile"/>).</summary>
internal static class BundleObjects
{
    /// <summary>
    /// Returns null for a kind that the switch does not know, which a caller must tell apart from
    /// the exceptions thrown for bad content. The cases that pass on payload instead of r start
    /// again from its first byte.
    /// </summary>
    internal static EngineObject? Decode(BundleFile.Entry e, ReadOnlySpan<byte> payload, Layout.AssetLookup resolve)
    {
        var r = new BundleFile.SpanReader(payload);
        switch (e.kind)
        {
            case BundleObjectKind.Text:
                return new TextAsset(payload.ToArray(), "");
            case BundleObjectKind.Texture:
                return Texture(ref r, e.name);
            case BundleObjectKind.Sprite:
            {
                var texName = r.String();
                // Eleven floats: 0 to 3 are the rectangle, 4 and 5 the pivot, 6 is passed on as it
                // is, and 7 to 10 form the last vector. The pivot is stored in the rectangle's
                // units and divided by its size here, so a pivot x of 16 in a width of 32 becomes
                // 0.5.
                var f = new float[11];
                for (var i = 0; i < f.Length; i++) f[i] = r.F32();
                var tex = resolve(texName, typeof(Texture2D)) as Texture2D;
                if (tex is null) throw new FormatException($"its texture '{texName}' is not in this bundle or the bundles loaded before it");
                var rect = new Rect(f[0], f[1], f[2], f[3]);
                return Sprite.Create(tex, rect, new Vector2(f[4] / f[2], f[5] / f[3]), f[6], 0, SpriteMeshType.Tight, new Vector4(f[7], f[8], f[9], f[10]));
            }

            case BundleObjectKind.Material:
                return Material(ref r, e.name, resolve);
            case BundleObjectKind.Shader:
            {
                var name = r.String();
                var queue = r.I32();
                var tags = new List<KeyValuePair<string, string>>();
                for (int i = 0, n = r.U16(); i < n; i++) tags.Add(new(r.String(), r.String()));
                var props = new List<(string, ShaderPropertyType, Vector4, string?)>();
                for (int i = 0, n = r.U16(); i < n; i++)
                {
                    var pn = r.String();
                    var type = (ShaderPropertyType)r.U8();
                    var def = new Vector4(r.F32(), r.F32(), r.F32(), r.F32());
                    var tex = r.String();
                    // An empty texture name is turned into null, so Shader.Build can tell "no
                    // default texture" from a named one.
                    props.Add((pn, type, def, tex.Length == 0 ? null : tex));
                }

                return Shader.Build(name, queue, tags, props);
            }

            case BundleObjectKind.Font:
            {
                var face = r.I32();
                var names = new string[r.U16()];
                for (var i = 0; i < names.Length; i++) names[i] = r.String();
                // The font data has no length of its own: it is whatever remains after the face
                // and the names, so it must be read last.
                return new Font(r.Rest().ToArray(), "", face) { fontNames = names };
            }

            case BundleObjectKind.AudioClip:
            {
                var channels = r.I32();
                var frequency = r.I32();
                var samples = r.I32();
                // The three integers above take 12 bytes and the rest must be exactly one 4-byte
                // float per sample and channel. For 100 samples in 2 channels that is 800 bytes, a
                // payload of 812.
                if (samples < 0 || channels <= 0 || (long)samples * channels * 4 != payload.Length - 12)
                {
                    throw new FormatException($"its sample data ({payload.Length - 12} bytes) does not match {samples} samples × {channels} channels");
                }

                var clip = AudioClip.Create("", samples, channels, frequency, false);
                // Reinterprets the remaining bytes as floats in one go instead of reading them
                // singly; ToArray then copies them out of the payload.
                var floats = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(r.Rest()).ToArray();
                clip.SetData(floats, 0);
                return clip;
            }

            case BundleObjectKind.Curve:
            {
                var pre = (WrapMode)r.U8();
                var post = (WrapMode)r.U8();
                var n = r.U32();
                // Dividing the length avoids multiplying the untrusted count, which could wrap.
                // Three keys take 6 + 48 = 54 bytes, and 54 / 16 rounds down to 3, so a correct
                // payload passes.
                if (n > (uint)(payload.Length / 16)) throw new FormatException($"it claims {n} keys, more than it holds");
                var keys = new Keyframe[n];
                for (var i = 0; i < keys.Length; i++) keys[i] = new Keyframe(r.F32(), r.F32(), r.F32(), r.F32());
                return new AnimationCurveAsset(new AnimationCurve(keys) { preWrapMode = pre, postWrapMode = post });
            }

            case BundleObjectKind.Layout:
            {
                var template = Layout.ReadTemplate(Encoding.UTF8.GetString(payload), resolve, e.name);
                return template;
            }

            case BundleObjectKind.Mesh:
                return BundleModels.ReadMesh(payload);
            case BundleObjectKind.AnimationClip:
                return BundleModels.ReadClip(payload);
            case BundleObjectKind.Model:
                return BundleModels.ReadModel(payload, resolve, e.name);
            case BundleObjectKind.AnimatorController:
                // A clip that cannot be found, or is of another type, reaches the controller
                // reader as null; this method does not throw for it.
                return AnimatorControllerFile.Read(Encoding.UTF8.GetString(payload), clip => resolve(clip, typeof(AnimationClip)) as AnimationClip);
            default:
                return null;
        }
    }

    /// <summary>
    /// Reads a 12-byte header, then treats everything after it as pixels or as an image file,
    /// depending on the encoding byte.
    /// </summary>
    private static Texture2D Texture(ref BundleFile.SpanReader r, string name)
    {
        var encoding = r.U8();
        var w = r.I32();
        var h = r.I32();
        var filter = (FilterMode)r.U8();
        var wrap = (TextureWrapMode)r.U8();
        var readable = r.U8() != 0;
        // The limit is 268435456 pixels, which 16384 x 16384 just meets. The product is taken as
        // long because 65536 x 65536 would wrap to 0 in an int. Within the limit, four bytes per
        // pixel still fit an int.
        if (w <= 0 || h <= 0 || (long)w * h > 1 << 28) throw new FormatException($"texture size {w}x{h} is not valid");
        Texture2D tex;
        if (encoding == 0)
        {
            var rest = r.Rest();
            if (rest.Length != (long)w * h * 4) throw new FormatException($"{rest.Length} pixel bytes do not match {w}x{h} RGBA");
            tex = Texture2D.FromRawRgba(w, h, rest, "", readable);
        }
        else if (encoding == 1)
        {
            // The last argument has the opposite sense to the one in FromRawRgba, hence the
            // negation. The decoded size is then compared with the header, so both encodings give
            // a texture of the declared size.
            tex = Texture2D.Decode(r.Rest().ToArray(), "", !readable) ?? throw new FormatException("its image file cannot be decoded");
            if (tex.width != w || tex.height != h) throw new FormatException($"its image is {tex.width}x{tex.height}, the bundle says {w}x{h}");
        }
        else
        {
            throw new FormatException($"texture encoding {encoding} is unknown");
        }

        tex.filterMode = filter;
        tex.wrapMode = wrap;
        return tex;
    }

    /// <summary>
    /// Creates the material from its shader first and then applies the stored queue, keywords, tags
    /// and properties to it, in payload order.
    /// </summary>
    private static Material Material(ref BundleFile.SpanReader r, string objectName, Layout.AssetLookup resolve)
    {
        var shaderName = r.String();
        // A registered shader wins over one of the same name from the lookup. If neither exists,
        // the material is still built on UI/Default, so a missing shader costs the look but not
        // the load.
        var shader = Shader.Find(shaderName) ?? resolve(shaderName, typeof(Shader)) as Shader;
        if (shader is null)
        {
            Debug.LogWarning($"material '{objectName}': shader '{shaderName}' is not registered; drawing with UI/Default");
            shader = Shader.Find("UI/Default")!;
        }

        var m = new Material(shader);
        m.renderQueue = r.I32();
        var keywords = new string[r.U16()];
        for (var i = 0; i < keywords.Length; i++) keywords[i] = r.String();
        m.shaderKeywords = keywords;
        for (int i = 0, n = r.U16(); i < n; i++) m.SetOverrideTag(r.String(), r.String());
        for (int i = 0, n = r.U16(); i < n; i++) m.SetFloat(r.String(), r.F32());
        for (int i = 0, n = r.U16(); i < n; i++) m.SetVector(r.String(), new Vector4(r.F32(), r.F32(), r.F32(), r.F32()));
        for (int i = 0, n = r.U16(); i < n; i++)
        {
            var prop = r.String();
            var texName = r.String();
            var st = new Vector4(r.F32(), r.F32(), r.F32(), r.F32());
            Texture? tex = null;
            if (texName.Length > 0)
            {
                tex = resolve(texName, typeof(Texture)) as Texture;
                // An unresolved texture is logged and then set as null; an empty name sets null
                // without a warning. The four floats have been read by then and are applied in
                // either case.
                if (tex is null) Debug.LogWarning($"material '{objectName}': texture '{texName}' for {prop} is not in this bundle or the bundles loaded before it");
            }

            var id = Shader.PropertyToID(prop);
            m.SetTexture(id, tex);
            m.SetTextureSTRaw(id, st);
        }

        if (!r.AtEnd) throw new FormatException("the material has bytes after its last property");
        return m;
    }
}
