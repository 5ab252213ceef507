namespace Kiln;

/// <summary>
/// Writes a bundle file (format in <see cref="BundleFile"/>). The content build adds every object under its name
/// ("assets/assetsources/" + a lower-case path) and writes the file; tests build bundles the same way.
/// References between objects (a sprite's texture, a material's textures, a layout's assets) are written as object
/// names, found in the same bundle or in the dependencies when loaded.
/// </summary>
public sealed class AssetBundleBuilder
{
    private readonly List<(string name, BundleObjectKind kind, byte[] payload)> objects = new();
    private readonly List<string> dependencies = new();

    public AssetBundleBuilder(string bundleName)
    {
        name = bundleName ?? throw new ArgumentNullException(nameof(bundleName));
    }

    public string name { get; }

    public int count => objects.Count;

    /// <summary>Names a bundle whose objects this one refers to (it must be loaded first).</summary>
    public AssetBundleBuilder AddDependency(string bundleName)
    {
        if (!dependencies.Contains(bundleName)) dependencies.Add(bundleName);
        return this;
    }

    private AssetBundleBuilder Add(string objectName, BundleObjectKind kind, byte[] payload)
    {
        if (string.IsNullOrEmpty(objectName)) throw new ArgumentException("a bundle object needs a name", nameof(objectName));
        foreach (var o in objects)
        {
            if (o.name == objectName && o.kind == kind) throw new ArgumentException($"the bundle already holds a {kind} named '{objectName}'", nameof(objectName));
        }

        objects.Add((objectName, kind, payload));
        return this;
    }

    /// <summary>
    /// Adds a content file by kind name, as the content build sorts files: "text" and "bytes" (stored as they are),
    /// "texture" (a PNG or JPEG), "layout" and "scene" (JSON), "font" (TrueType or collection), "audio" (WAV or Ogg Vorbis, decoded),
    /// "controller" (an animator controller's text form).
    /// </summary>
    public AssetBundleBuilder AddFile(string objectName, string kind, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var file = objectName[(objectName.LastIndexOf('/') + 1)..];
        return kind switch
        {
            "text" or "bytes" => AddText(objectName, bytes),
            "texture" => AddImageFile(objectName, bytes),
            "layout" => AddLayout(objectName, new TextAsset(bytes).text),
            "scene" => AddScene(objectName, new TextAsset(bytes).text),
            "font" => AddFont(objectName, new Font(bytes, file)),
            "audio" => AddAudioClip(objectName, AudioClip.FromFile(bytes, file)),
            "controller" => AddAnimatorController(objectName, new TextAsset(bytes).text),
            _ => throw new ArgumentException($"'{objectName}': unknown kind '{kind}' (text, bytes, texture, layout, scene, font, audio, controller)", nameof(kind)),
        };
    }

    /// <summary>The kind names <see cref="AssetBundle.Describe"/> reports.</summary>
    internal static string KindName(BundleObjectKind kind) => kind switch
    {
        BundleObjectKind.AudioClip => "audio",
        _ => kind.ToString().ToLowerInvariant(),
    };

    public AssetBundleBuilder AddText(string objectName, byte[] bytes) => Add(objectName, BundleObjectKind.Text, (byte[])bytes.Clone());

    public AssetBundleBuilder AddText(string objectName, string text) => Add(objectName, BundleObjectKind.Text, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Stores a texture's pixels as they are (no decoding at load).</summary>
    public AssetBundleBuilder AddTexture(string objectName, Texture2D texture)
    {
        var w = new BundleFile.Writer();
        TextureHeader(w, 0, texture.width, texture.height, texture.filterMode, texture.wrapMode, texture.isReadable);
        w.Bytes(texture.PixelBytes());
        return Add(objectName, BundleObjectKind.Texture, w.ToArray());
    }

    /// <summary>Stores a PNG or JPEG file as it is; it is decoded when loaded. Throws when the bytes are not such an image.</summary>
    public AssetBundleBuilder AddImageFile(string objectName, byte[] imageFile, bool readable = true,
        FilterMode filterMode = FilterMode.Bilinear, TextureWrapMode wrapMode = TextureWrapMode.Clamp)
    {
        StbImageSharp.ImageInfo? info;
        using (var ms = new MemoryStream(imageFile, false)) info = StbImageSharp.ImageInfo.FromStream(ms);
        if (info is not { } i) throw new FormatException($"'{objectName}' is not a PNG or JPEG image");
        var w = new BundleFile.Writer();
        TextureHeader(w, 1, i.Width, i.Height, filterMode, wrapMode, readable);
        w.Bytes(imageFile);
        return Add(objectName, BundleObjectKind.Texture, w.ToArray());
    }

    private static void TextureHeader(BundleFile.Writer w, byte encoding, int width, int height, FilterMode f, TextureWrapMode wrap, bool readable)
    {
        w.U8(encoding);
        w.I32(width);
        w.I32(height);
        w.U8((byte)f);
        w.U8((byte)wrap);
        w.U8(readable ? (byte)1 : (byte)0);
    }

    /// <summary>A sprite over the texture stored under <paramref name="textureName"/>.</summary>
    public AssetBundleBuilder AddSprite(string objectName, Sprite sprite, string textureName)
    {
        var w = new BundleFile.Writer();
        w.String(textureName);
        var r = sprite.rect;
        foreach (var f in new[] { r.x, r.y, r.width, r.height, sprite.pivot.x, sprite.pivot.y, sprite.pixelsPerUnit, sprite.border.x, sprite.border.y, sprite.border.z, sprite.border.w }) w.F32(f);
        return Add(objectName, BundleObjectKind.Sprite, w.ToArray());
    }

    /// <summary>A material; <paramref name="textureName"/> names each texture it uses (null writes no texture).</summary>
    public AssetBundleBuilder AddMaterial(string objectName, Material material, Func<Texture, string?>? textureName = null)
    {
        textureName ??= t => string.IsNullOrEmpty(t.name) ? null : t.name;
        var w = new BundleFile.Writer();
        w.String(material.shader.name);
        w.I32(material.storedRenderQueue);
        var kw = material.shaderKeywords;
        w.U16(kw.Length);
        foreach (var k in kw) w.String(k);
        var tags = material.storedTagOverrides.ToArray();
        w.U16(tags.Length);
        foreach (var kv in tags)
        {
            w.String(kv.Key);
            w.String(kv.Value);
        }

        var floats = material.storedFloats.ToArray();
        w.U16(floats.Length);
        foreach (var kv in floats)
        {
            w.String(Shader.PropertyName(kv.Key));
            w.F32(kv.Value);
        }

        var vectors = material.storedVectors.ToArray();
        w.U16(vectors.Length);
        foreach (var kv in vectors)
        {
            w.String(Shader.PropertyName(kv.Key));
            w.F32(kv.Value.x);
            w.F32(kv.Value.y);
            w.F32(kv.Value.z);
            w.F32(kv.Value.w);
        }

        var texIds = material.storedTextures.Select(kv => kv.Key).Union(material.storedTextureST.Select(kv => kv.Key)).ToArray();
        w.U16(texIds.Length);
        foreach (var id in texIds)
        {
            w.String(Shader.PropertyName(id));
            var tex = material.storedTextures.FirstOrDefault(kv => kv.Key == id).Value;
            w.String(tex ? textureName(tex!) ?? "" : "");
            var scale = material.GetTextureScale(id);
            var offset = material.GetTextureOffset(id);
            w.F32(scale.x);
            w.F32(scale.y);
            w.F32(offset.x);
            w.F32(offset.y);
        }

        return Add(objectName, BundleObjectKind.Material, w.ToArray());
    }

    public AssetBundleBuilder AddShader(string objectName, Shader shader)
    {
        var w = new BundleFile.Writer();
        w.String(shader.name);
        w.I32(shader.renderQueue);
        w.U16(shader.declaredTags.Count);
        foreach (var kv in shader.declaredTags)
        {
            w.String(kv.Key);
            w.String(kv.Value);
        }

        w.U16(shader.declared.Count);
        foreach (var p in shader.declared)
        {
            w.String(p.name);
            w.U8((byte)p.type);
            w.F32(p.defaultValue.x);
            w.F32(p.defaultValue.y);
            w.F32(p.defaultValue.z);
            w.F32(p.defaultValue.w);
            w.String(p.defaultTexture ?? "");
        }

        return Add(objectName, BundleObjectKind.Shader, w.ToArray());
    }

    public AssetBundleBuilder AddFont(string objectName, Font font)
    {
        var w = new BundleFile.Writer();
        w.I32(font.faceIndex);
        w.U16(font.fontNames.Length);
        foreach (var n in font.fontNames) w.String(n);
        w.Bytes(font.fontData);
        return Add(objectName, BundleObjectKind.Font, w.ToArray());
    }

    public AssetBundleBuilder AddAudioClip(string objectName, AudioClip clip)
    {
        var w = new BundleFile.Writer();
        w.I32(clip.channels);
        w.I32(clip.frequency);
        w.I32(clip.samples);
        w.Bytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.rawSamples));
        return Add(objectName, BundleObjectKind.AudioClip, w.ToArray());
    }

    public AssetBundleBuilder AddCurve(string objectName, AnimationCurve curve)
    {
        var w = new BundleFile.Writer();
        w.U8((byte)curve.preWrapMode);
        w.U8((byte)curve.postWrapMode);
        var keys = curve.keys;
        w.U32((uint)keys.Length);
        foreach (var k in keys)
        {
            w.F32(k.time);
            w.F32(k.value);
            w.F32(k.inTangent);
            w.F32(k.outTangent);
        }

        return Add(objectName, BundleObjectKind.Curve, w.ToArray());
    }

    public AssetBundleBuilder AddMesh(string objectName, Mesh mesh) => Add(objectName, BundleObjectKind.Mesh, BundleModels.WriteMesh(mesh));

    public AssetBundleBuilder AddAnimationClip(string objectName, AnimationClip clip) => Add(objectName, BundleObjectKind.AnimationClip, BundleModels.WriteClip(clip));

    /// <summary>An animator controller's text form, checked here (a bad one throws <see cref="FormatException"/> with the reason).</summary>
    public AssetBundleBuilder AddAnimatorController(string objectName, string controllerJson)
    {
        AnimatorControllerFile.Check(controllerJson);
        return Add(objectName, BundleObjectKind.AnimatorController, System.Text.Encoding.UTF8.GetBytes(controllerJson));
    }

    /// <summary>A controller built in code; <paramref name="clipName"/> gives the object names its clips were added under.</summary>
    public AssetBundleBuilder AddAnimatorController(string objectName, AnimatorController controller, Func<AnimationClip, string> clipName) =>
        AddAnimatorController(objectName, AnimatorControllerFile.Write(controller, clipName));

    /// <summary>A model; <paramref name="nameOf"/> gives the object names its meshes, materials and clips were added under.</summary>
    public AssetBundleBuilder AddModel(string objectName, Model model, Func<EngineObject, string> nameOf) =>
        Add(objectName, BundleObjectKind.Model, BundleModels.WriteModel(model, nameOf));

    /// <summary>A layout file's JSON (checked to be one; its types and values are checked when it is loaded, where the component types exist).</summary>
    public AssetBundleBuilder AddLayout(string objectName, string layoutJson)
    {
        switch (Layout.KindOf(layoutJson))
        {
            case "layout": break;
            case "scene": throw new ArgumentException($"'{objectName}' is a scene file; add it with AddScene", nameof(layoutJson));
            default: throw new ArgumentException($"'{objectName}' is not a layout file (JSON with \"kiln\": \"layout\")", nameof(layoutJson));
        }

        return Add(objectName, BundleObjectKind.Layout, System.Text.Encoding.UTF8.GetBytes(layoutJson));
    }

    /// <summary>A scene object tree as a layout; <paramref name="assetName"/> names the assets it refers to.</summary>
    public AssetBundleBuilder AddLayout(string objectName, SceneObject root, Layout.AssetNaming? assetName = null) =>
        AddLayout(objectName, Layout.Write(root, assetName));

    public AssetBundleBuilder AddScene(string objectName, string sceneJson)
    {
        if (!Layout.IsSceneFile(sceneJson)) throw new ArgumentException($"'{objectName}' is not a scene file", nameof(sceneJson));
        return Add(objectName, BundleObjectKind.Scene, System.Text.Encoding.UTF8.GetBytes(sceneJson));
    }

    /// <summary>The bundle file's bytes. A bundle of scenes only is marked a scene bundle.</summary>
    public byte[] ToBytes()
    {
        var isScene = objects.Count > 0 && objects.All(o => o.kind == BundleObjectKind.Scene);
        if (!isScene && objects.Any(o => o.kind == BundleObjectKind.Scene)) throw new InvalidOperationException($"bundle '{name}' mixes scenes with other objects; scenes go in bundles of their own");

        // The table's size does not depend on the offsets (fixed-width fields), so write it once with zeros to measure.
        byte[] Table(IReadOnlyList<ulong> offsets)
        {
            var t = new BundleFile.Writer();
            t.String(name);
            t.U16(dependencies.Count);
            foreach (var d in dependencies) t.String(d);
            t.U32((uint)objects.Count);
            for (var i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                t.String(o.name);
                t.U8((byte)o.kind);
                t.U64(offsets[i]);
                t.U32((uint)o.payload.Length);
                t.U32(Crc32.Compute(o.payload));
            }

            return t.ToArray();
        }

        var size = Table(new ulong[objects.Count]).Length;
        var offs = new ulong[objects.Count];
        var pos = (ulong)(BundleFile.HeaderSize + size);
        for (var i = 0; i < objects.Count; i++)
        {
            offs[i] = pos;
            pos += (ulong)objects[i].payload.Length;
        }

        var table = Table(offs);
        var w = new BundleFile.Writer();
        w.Bytes(BundleFile.Magic);
        w.U16(BundleFile.Version);
        w.U16(isScene ? BundleFile.SceneFlag : 0);
        w.U32((uint)table.Length);
        w.U32(Crc32.Compute(table));
        w.U32(0);
        w.Bytes(table);
        foreach (var o in objects) w.Bytes(o.payload);
        return w.ToArray();
    }

    /// <summary>Writes the bundle file (through a temporary file, so a reader never sees half a bundle).</summary>
    public void WriteTo(string path)
    {
        var bytes = ToBytes();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp" + Environment.CurrentManagedThreadId;
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, true);
    }
}
