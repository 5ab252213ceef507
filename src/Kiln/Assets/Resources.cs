using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Kiln;

/// <summary>
/// Built-in resources: files shipped with the app in the folder "Resources" beside the executable (another folder
/// with the environment variable KILN_RESOURCES_DIR or <see cref="SetFolder"/>). A resource's path is its path
/// below that folder with '/' separators and without its extension: "AutoMaterial/0A1B….mat.json" loads as
/// "AutoMaterial/0A1B…". An exact match wins over one that differs only in case. What a file becomes depends on its
/// extension:
/// <code>
/// .png .jpg .jpeg            Texture2D (or, asked for as a Sprite, a sprite over the whole texture)
/// .wav .ogg                  AudioClip
/// .ttf .otf .ttc             Font
/// .prefab.json .layout.json  a layout (a template scene object; see Layout)
/// .scene.json                a scene, loadable by its file name through SceneManager
/// .mat.json                  Material: { "shader": "UI/Default", "renderQueue": 3000, "keywords": ["K"],
///                              "tags": { "Queue": "Overlay" }, "floats": { "_X": 1 }, "colors": { "_Color": [1,1,1,1] },
///                              "vectors": { "_V": [0,0,0,0] },
///                              "textures": { "_MainTex": { "texture": "Textures/noise", "scale": [1,1], "offset": [0,0] } } }
/// .shader.json               Shader: { "name": "Effects/Additive", "renderQueue": 3000, "tags": { … },
///                              "properties": [ { "name": "_MainTex", "type": "Texture", "default": [0,0,0,0], "texture": "white" } ] }
/// .curve.json                AnimationCurveAsset: { "keys": [[t, v, in, out], …], "preWrapMode": …, "postWrapMode": … }
/// anything else              TextAsset (.txt, .json, .bytes, .xml, .csv, …)
/// </code>
/// References inside resources (a layout's assets, a material's textures) are resource paths. Only files inside the
/// folder are ever read: a path is looked up in the listing of the folder, never joined onto it.
/// Loaded resources are kept, so loading a path again gives the same object; <see cref="UnloadUnusedAssets"/>
/// releases those nothing refers to any more.
/// </summary>
public static class Resources
{
    private enum Kind { Text, Texture, Audio, Font, Layout, Scene, Material, Shader, Curve }

    private sealed class FileEntry
    {
        internal string fullPath = "";
        internal string key = "";
        internal Kind kind;
        internal EngineObject? loaded;
        internal bool failed;
        internal Sprite? sprite;
    }

    private static readonly List<EngineObject> Orphans = new();
    private static string? folderPath;
    private static Dictionary<string, List<FileEntry>>? exact;
    private static Dictionary<string, List<FileEntry>>? ignoreCase;

    /// <summary>The folder of built-in resources.</summary>
    public static string folder => folderPath ??= Environment.GetEnvironmentVariable("KILN_RESOURCES_DIR") is { Length: > 0 } d
        ? Path.GetFullPath(d)
        : Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Points built-in resources at another folder (settings, tests); forgets what was loaded from the old one.</summary>
    public static void SetFolder(string path)
    {
        folderPath = Path.GetFullPath(path);
        foreach (var e in AllEntries())
        {
            e.loaded = null;
        }

        exact = null;
        ignoreCase = null;
    }

    // Loading -------------------------------------------------------------------------------------------------

    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    public static T? Load<T>(string path) where T : EngineObject => (T?)Load(path, typeof(T));

    /// <summary>The resource at <paramref name="path"/> that is a <paramref name="systemTypeInstance"/>, or null (a file that cannot be read logs why).</summary>
    public static EngineObject? Load(string path, Type systemTypeInstance)
    {
        MainThread.Assert("Resources.Load");
        ArgumentNullException.ThrowIfNull(systemTypeInstance);
        if (string.IsNullOrEmpty(path)) return null;
        var key = path.Replace('\\', '/').Trim('/');
        Index();
        // Misses are common (effects probe for prebuilt materials every time they change): they allocate nothing.
        if (exact!.TryGetValue(key, out var files) && Pick(files, systemTypeInstance) is { } hit) return hit;
        if (ignoreCase!.TryGetValue(key, out var otherCase) && Pick(otherCase, systemTypeInstance) is { } near) return near;
        return null;
    }

    private static EngineObject? Pick(List<FileEntry> files, Type type)
    {
        foreach (var f in files)
        {
            if (!Accepts(f.kind, type)) continue;
            var o = Get(f);
            if (o is null) continue;
            if (type.IsInstanceOfType(o)) return o;
            if (type == typeof(Sprite) && o is Texture2D tex)
            {
                if (f.sprite is null || !f.sprite || f.sprite.texture != tex) f.sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));
                return f.sprite;
            }

            if (o is SceneObject so && typeof(Component).IsAssignableFrom(type) && so.GetComponent(type) is Component c) return c;
        }

        return null;
    }

    /// <summary>Loads over the next frame; the request's <c>asset</c> is the result.</summary>
    public static ResourceRequest LoadAsync(string path) => LoadAsync(path, typeof(EngineObject));

    public static ResourceRequest LoadAsync<T>(string path) where T : EngineObject => LoadAsync(path, typeof(T));

    public static ResourceRequest LoadAsync(string path, Type type) => new(path, type);

    /// <summary>Every resource of that type in the folder <paramref name="path"/> and below.</summary>
    public static T[] LoadAll<T>(string path) where T : EngineObject => LoadAll(path, typeof(T)).Cast<T>().ToArray();

    public static EngineObject[] LoadAll(string path, Type type)
    {
        MainThread.Assert("Resources.LoadAll");
        Index();
        var prefix = (path ?? "").Replace('\\', '/').Trim('/');
        var result = new List<EngineObject>();
        foreach (var (key, files) in exact!.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            if (prefix.Length > 0 && !key.StartsWith(prefix + "/", StringComparison.OrdinalIgnoreCase) && !string.Equals(key, prefix, StringComparison.OrdinalIgnoreCase)) continue;
            foreach (var f in files)
            {
                if (Accepts(f.kind, type) && Get(f) is { } o && type.IsInstanceOfType(o)) result.Add(o);
            }
        }

        return result.ToArray();
    }

    /// <summary>Forgets a loaded resource and destroys it (scene objects and components cannot be unloaded this way).</summary>
    public static void UnloadAsset(EngineObject assetToUnload)
    {
        if (assetToUnload is SceneObject { sceneData: not null } or Component)
        {
            throw new ArgumentException("UnloadAsset may only be used on individual assets and can not be used on a scene object, a component or a layout's instance");
        }

        foreach (var e in AllEntries())
        {
            if (ReferenceEquals(e.loaded, assetToUnload))
            {
                e.loaded = null;
            }
        }

        Orphans.Remove(assetToUnload);
        AssetBundle.DestroyObject(assetToUnload);
    }

    /// <summary>
    /// Releases, over the next frame, every loaded resource and every object of an unloaded bundle that nothing
    /// refers to any more: not a scene object, a component, another asset in use, nor code holding it (the garbage
    /// collector is the judge). The backend then frees their GPU copies. What is still referenced stays loaded;
    /// <see cref="HideFlags.DontUnloadUnusedAsset"/> keeps an object loaded regardless.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets() => new UnloadUnusedOperation();

    private sealed class UnloadUnusedOperation : AsyncOperation
    {
        internal UnloadUnusedOperation()
        {
            BeginPolling();
        }

        protected override bool Poll()
        {
            Sweep();
            return true;
        }
    }

    /// <summary>Objects of a bundle unloaded without its objects: kept until nothing refers to them.</summary>
    internal static void TrackOrphan(EngineObject o)
    {
        if (o && !Orphans.Contains(o)) Orphans.Add(o);
    }

    /// <summary>
    /// Lets go of every candidate, lets the garbage collector find which nobody else holds, and takes the rest back.
    /// The GPU copies of collected textures are released by the backend, which holds textures weakly and frees the
    /// copies of collected ones on the main thread.
    /// </summary>
    private static void Sweep()
    {
        var probes = new List<(WeakReference<EngineObject> weak, FileEntry? entry)>();
        Detach(probes);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        foreach (var (weak, entry) in probes)
        {
            if (!weak.TryGetTarget(out var alive)) continue;
            if (entry is not null) entry.loaded = alive;
            else Orphans.Add(alive);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Detach(List<(WeakReference<EngineObject>, FileEntry?)> probes)
    {
        foreach (var e in AllEntries())
        {
            if (e.loaded is null || HeldByFlags(e.loaded)) continue;
            probes.Add((new WeakReference<EngineObject>(e.loaded), e));
            e.loaded = null;
            e.sprite = null;
        }

        foreach (var o in Orphans)
        {
            if (!HeldByFlags(o)) probes.Add((new WeakReference<EngineObject>(o), null));
        }

        Orphans.RemoveAll(o => !HeldByFlags(o));
    }

    private static bool HeldByFlags(EngineObject o) => (o.hideFlags & HideFlags.DontUnloadUnusedAsset) != 0;

    // The folder -----------------------------------------------------------------------------------------------

    private static IEnumerable<FileEntry> AllEntries() => exact?.Values.SelectMany(l => l) ?? Enumerable.Empty<FileEntry>();

    private static readonly (string ext, Kind kind)[] Extensions =
    {
        (".prefab.json", Kind.Layout), (".layout.json", Kind.Layout), (".scene.json", Kind.Scene), (".mat.json", Kind.Material),
        (".shader.json", Kind.Shader), (".curve.json", Kind.Curve), (".png", Kind.Texture), (".jpg", Kind.Texture),
        (".jpeg", Kind.Texture), (".wav", Kind.Audio), (".ogg", Kind.Audio), (".ttf", Kind.Font), (".otf", Kind.Font), (".ttc", Kind.Font),
    };

    private static void Index()
    {
        if (exact is not null) return;
        exact = new Dictionary<string, List<FileEntry>>(StringComparer.Ordinal);
        ignoreCase = new Dictionary<string, List<FileEntry>>(StringComparer.OrdinalIgnoreCase);
        var root = folder;
        if (!Directory.Exists(root)) return;
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden })
                .OrderBy(f => f, StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"built-in resources in '{root}' cannot be listed: {e.Message}");
            return;
        }

        foreach (var file in files)
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            var kind = Kind.Text;
            var key = rel;
            var matched = false;
            foreach (var (ext, k) in Extensions)
            {
                if (rel.EndsWith(ext, StringComparison.OrdinalIgnoreCase) && rel.Length > ext.Length)
                {
                    key = rel[..^ext.Length];
                    kind = k;
                    matched = true;
                    break;
                }
            }

            if (!matched)
            {
                var dot = rel.LastIndexOf('.');
                if (dot > rel.LastIndexOf('/') + 1) key = rel[..dot];
            }

            var entry = new FileEntry { fullPath = file, key = key, kind = kind };
            if (!exact.TryGetValue(key, out var list)) exact[key] = list = new List<FileEntry>();
            list.Add(entry);
            if (!ignoreCase.TryGetValue(key, out var list2)) ignoreCase[key] = list2 = new List<FileEntry>();
            list2.Add(entry);
        }
    }

    private static bool Accepts(Kind kind, Type type)
    {
        if (type == typeof(EngineObject) || type == typeof(object)) return kind != Kind.Scene;
        if (type == typeof(Sprite)) return kind == Kind.Texture;
        if (typeof(Component).IsAssignableFrom(type)) return kind == Kind.Layout;
        var made = kind switch
        {
            Kind.Text => typeof(TextAsset),
            Kind.Texture => typeof(Texture2D),
            Kind.Audio => typeof(AudioClip),
            Kind.Font => typeof(Font),
            Kind.Layout => typeof(SceneObject),
            Kind.Material => typeof(Material),
            Kind.Shader => typeof(Shader),
            Kind.Curve => typeof(AnimationCurveAsset),
            _ => null,
        };
        return made is not null && type.IsAssignableFrom(made);
    }

    private static readonly HashSet<FileEntry> Loading = new();

    private static EngineObject? Get(FileEntry f)
    {
        if (f.loaded is { } o && o) return o;
        if (f.failed) return null; // shipped files do not change: the reason was logged once
        if (!Loading.Add(f)) return null; // a reference cycle
        try
        {
            var bytes = File.ReadAllBytes(f.fullPath);
            var name = Path.GetFileName(f.key);
            EngineObject? made = f.kind switch
            {
                Kind.Text => new TextAsset(bytes, name),
                Kind.Texture => Texture2D.Decode(bytes, name) ?? throw new FormatException("not a PNG or JPEG image"),
                Kind.Audio => AudioClip.FromFile(bytes, name),
                Kind.Font => new Font(bytes, name),
                Kind.Layout => Layout.ReadTemplate(Utf8(bytes), LookUp, "Resources/" + f.key),
                Kind.Material => ReadMaterial(Utf8(bytes), f.key),
                Kind.Shader => ReadShader(Utf8(bytes)),
                Kind.Curve => ReadCurve(Utf8(bytes), name),
                _ => null,
            };
            if (made is Shader s && Shader.Find(s.name) is null) Shader.Register(s);
            f.loaded = made;
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or JsonException or ArgumentException or InvalidOperationException or KeyNotFoundException)
        {
            Debug.LogError($"built-in resource '{f.key}' cannot be loaded: {e.Message}");
            f.failed = true;
            return null;
        }
        finally
        {
            Loading.Remove(f);
        }
    }

    private static string Utf8(byte[] b) => new TextAsset(b).text;

    private static EngineObject? LookUp(string name, Type type) => Load(name, type);

    private static Material ReadMaterial(string json, string key)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        var shaderName = root.GetProperty("shader").GetString() ?? "";
        var shader = Shader.Find(shaderName) ?? Load<Shader>(shaderName) ?? FindShader(shaderName);
        if (shader is null) throw new FormatException($"its shader '{shaderName}' is not registered");
        var m = new Material(shader) { name = Path.GetFileName(key) };
        if (root.TryGetProperty("renderQueue", out var q)) m.renderQueue = q.GetInt32();
        if (root.TryGetProperty("keywords", out var kw)) m.shaderKeywords = kw.EnumerateArray().Select(k => k.GetString() ?? "").ToArray();
        if (root.TryGetProperty("tags", out var tags)) foreach (var t in tags.EnumerateObject()) m.SetOverrideTag(t.Name, t.Value.GetString() ?? "");
        if (root.TryGetProperty("floats", out var fl)) foreach (var p in fl.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
        if (root.TryGetProperty("colors", out var co)) foreach (var p in co.EnumerateObject()) m.SetVector(p.Name, Vec4(p.Value));
        if (root.TryGetProperty("vectors", out var ve)) foreach (var p in ve.EnumerateObject()) m.SetVector(p.Name, Vec4(p.Value));
        if (root.TryGetProperty("textures", out var tx))
        {
            foreach (var p in tx.EnumerateObject())
            {
                Texture? tex = null;
                if (p.Value.TryGetProperty("texture", out var tn) && tn.GetString() is { Length: > 0 } texPath)
                {
                    tex = Load<Texture2D>(texPath);
                    if (tex is null) Debug.LogWarning($"material '{key}': texture '{texPath}' for {p.Name} is not a built-in resource");
                }

                m.SetTexture(p.Name, tex);
                if (p.Value.TryGetProperty("scale", out var sc)) m.SetTextureScale(p.Name, new Vector2(sc[0].GetSingle(), sc[1].GetSingle()));
                if (p.Value.TryGetProperty("offset", out var of)) m.SetTextureOffset(p.Name, new Vector2(of[0].GetSingle(), of[1].GetSingle()));
            }
        }

        return m;
    }

    /// <summary>A shader defined by one of the shader files, by the name it declares (loading shader files until one has it).</summary>
    private static Shader? FindShader(string shaderName)
    {
        foreach (var e in AllEntries().Where(e => e.kind == Kind.Shader).ToArray())
        {
            if (Get(e) is Shader s && s.name == shaderName) return Shader.Find(shaderName) ?? s;
        }

        return null;
    }

    private static Vector4 Vec4(JsonElement a)
    {
        var f = a.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (f.Length is < 3 or > 4) throw new FormatException("a colour or vector has 3 or 4 numbers");
        return new Vector4(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    private static Shader ReadShader(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        var name = root.GetProperty("name").GetString() ?? "";
        var queue = root.TryGetProperty("renderQueue", out var q) ? q.GetInt32() : 2000;
        var tags = root.TryGetProperty("tags", out var t)
            ? t.EnumerateObject().Select(p => new KeyValuePair<string, string>(p.Name, p.Value.GetString() ?? "")).ToList()
            : new List<KeyValuePair<string, string>>();
        var props = new List<(string, ShaderPropertyType, Vector4, string?)>();
        if (root.TryGetProperty("properties", out var ps))
        {
            foreach (var p in ps.EnumerateArray())
            {
                var type = Enum.Parse<ShaderPropertyType>(p.GetProperty("type").GetString() ?? "", false);
                var def = p.TryGetProperty("default", out var d) ? d.ValueKind == JsonValueKind.Number ? new Vector4(d.GetSingle(), 0, 0, 0) : Vec4(d) : Vector4.zero;
                var tex = p.TryGetProperty("texture", out var tx) ? tx.GetString() : null;
                props.Add((p.GetProperty("name").GetString() ?? "", type, def, tex));
            }
        }

        return Shader.Build(name, queue, tags, props);
    }

    private static AnimationCurveAsset ReadCurve(string json, string name)
    {
        var layout = "{\"kiln\":\"layout\",\"root\":{\"name\":\"c\",\"components\":[{\"type\":\"" + typeof(CurveHolder).FullName + "\",\"fields\":{\"curve\":" + json + "}}]}}";
        var template = Layout.ReadTemplate(layout, null, "Resources/" + name);
        var curve = template.GetComponent<CurveHolder>()!.curve;
        template.DestroyNow();
        return new AnimationCurveAsset(curve ?? new AnimationCurve(), name);
    }

    /// <summary>Lets a curve file be read with the layout reader's curve rules.</summary>
    internal sealed class CurveHolder : Component
    {
        public AnimationCurve? curve;
    }

    /// <summary>A scene file among the resources whose file name is <paramref name="sceneName"/>.</summary>
    internal static Action? FindScene(string sceneName)
    {
        Index();
        foreach (var e in AllEntries())
        {
            if (e.kind != Kind.Scene || (Path.GetFileName(e.key) != sceneName && e.key != sceneName)) continue;
            string json;
            try
            {
                json = Utf8(File.ReadAllBytes(e.fullPath));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"scene '{sceneName}' cannot be read: {ex.Message}");
                return null;
            }

            var key = e.key;
            return () => Layout.BuildScene(json, LookUp, "Resources/" + key);
        }

        return null;
    }

    internal static void ResetForTests()
    {
        Orphans.Clear();
        exact = null;
        ignoreCase = null;
        folderPath = null;
    }
}
