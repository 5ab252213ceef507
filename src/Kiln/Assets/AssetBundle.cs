namespace Kiln;

/// <summary>
/// A loaded bundle file (format in <see cref="BundleFile"/>): named objects that are made when first asked for and
/// then kept, so every load of a name gives the same object until the bundle is unloaded.
///
/// Names: an object is found by its full name exactly ("assets/assetsources/ui/loadingview.prefab"), then by its
/// full name ignoring case, then by its file name with or without extension ("loadingview"). References inside the
/// bundle's objects are resolved by name in this bundle, then in its dependencies, then in any bundle loaded
/// before it.
///
/// A missing file is not an error (no bundle, nothing logged: callers test for files that may have been removed);
/// a damaged file gives no bundle and logs why. Objects made from a bundle are used on the main thread.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    // In load order (references resolve in bundles loaded before); the identity map answers "already loaded?" at once.
    private static readonly List<AssetBundle> Loaded = new();
    private static readonly Dictionary<string, AssetBundle> LoadedByIdentity = new(StringComparer.Ordinal);

    private readonly BundleFile.Data data;
    private readonly EngineObject?[] made;
    private readonly bool[] making;
    // Name indexes, made at the first lookup by name: a bundle loaded whole (as the resource loader does
    // with most) never needs them, and making three maps per bundle was much of what opening one cost.
    private Dictionary<string, int>? exact;
    private Dictionary<string, int>? ignoreCase;
    private Dictionary<string, int>? shortNames;

    private readonly string identity;

    private AssetBundle(BundleFile.Data data, string path, string identity)
    {
        this.data = data;
        this.identity = identity;
        this.path = path;
        name = string.IsNullOrEmpty(data.name) ? Path.GetFileName(path) : data.name;
        made = new EngineObject?[data.entries.Length];
        making = new bool[data.entries.Length];
    }

    private void EnsureNames()
    {
        if (exact != null) return;
        var count = data.entries.Length;
        var byName = new Dictionary<string, int>(count, StringComparer.Ordinal);
        ignoreCase = new Dictionary<string, int>(count, StringComparer.OrdinalIgnoreCase);
        shortNames = new Dictionary<string, int>(count * 2, StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < count; i++)
        {
            var n = data.entries[i].name;
            byName.TryAdd(n, i);
            ignoreCase.TryAdd(n, i);
            var file = n[(n.LastIndexOf('/') + 1)..];
            shortNames.TryAdd(file, i);
            var dot = file.IndexOf('.');
            if (dot > 0) shortNames.TryAdd(file[..dot], i);
        }

        exact = byName;
    }

    /// <summary>The file it was loaded from.</summary>
    public string path { get; }

    /// <summary>A bundle of scenes: its scenes load through <see cref="SceneManager"/>, it has no other objects.</summary>
    public bool isStreamedSceneAssetBundle => data.isScene;

    /// <summary>Names of the bundles this one refers to.</summary>
    public string[] GetAllDependencies() => (string[])data.dependencies.Clone();

    // Loading from files --------------------------------------------------------------------------------------

    /// <summary>Starts loading a bundle file; <paramref name="priority"/> (0..11, higher first) decides which pending load is read first.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, int priority) => new(path, priority);

    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => new(path, 0);

    /// <summary>Loads a bundle file now. Null when the file does not exist (nothing logged) or cannot be read (the reason is logged).</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        MainThread.Assert("AssetBundle.LoadFromFile");
        var (parsed, error) = ReadFile(path);
        return Open(path, parsed, error);
    }

    /// <summary>Reads and checks a bundle file; runs on any thread. (null, null) when the file does not exist.</summary>
    internal static (BundleFile.Data? data, string? error) ReadFile(string path)
    {
        if (string.IsNullOrEmpty(path)) return (null, null);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return (null, e.Message);
        }

        try
        {
            return (BundleFile.Parse(bytes), null);
        }
        catch (BundleFormatException e)
        {
            return (null, e.Message);
        }
    }

    /// <summary>Main thread: makes the bundle from a read file, or logs why there is none.</summary>
    internal static AssetBundle? Open(string path, BundleFile.Data? parsed, string? error)
    {
        if (error is not null)
        {
            Debug.LogError($"Failed to read data for the AssetBundle '{path}': {error}");
            return null;
        }

        if (parsed is null) return null;
        var identity = Identity(parsed, path);
        if (LoadedByIdentity.ContainsKey(identity))
        {
            Debug.LogError($"The AssetBundle '{path}' can't be loaded because another AssetBundle with the same files is already loaded.");
            return null;
        }

        var bundle = new AssetBundle(parsed, path, identity);
        Loaded.Add(bundle);
        LoadedByIdentity.Add(identity, bundle);
        return bundle;
    }

    /// <summary>The names and kinds of a bundle file's objects, in file order (for inspecting built content). Throws <see cref="BundleFormatException"/> for a damaged file.</summary>
    public static IReadOnlyList<(string name, string kind)> Describe(byte[] file) =>
        BundleFile.Parse(file).entries.Select(e => (e.name, AssetBundleBuilder.KindName(e.kind))).ToArray();

    // Two loads are the same bundle when they carry the same name; a bundle written without one is known by its file.
    private static string Identity(BundleFile.Data d, string path) => string.IsNullOrEmpty(d.name) ? "file:" + Path.GetFullPath(path) : d.name;

    public static IEnumerable<AssetBundle> GetAllLoadedAssetBundles() => Loaded.ToArray();

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in Loaded.ToArray()) b.Unload(unloadAllObjects);
    }

    // Objects -------------------------------------------------------------------------------------------------

    public string[] GetAllAssetNames() => data.isScene ? Array.Empty<string>() : data.entries.Select(e => e.name).Distinct().ToArray();

    public string[] GetAllScenePaths() => data.isScene ? data.entries.Select(e => e.name).ToArray() : Array.Empty<string>();

    public bool Contains(string name) => Find(name, typeof(EngineObject)) >= 0;

    /// <summary>The object of that name (its main object when several share it), or null.</summary>
    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    public T? LoadAsset<T>(string name) where T : EngineObject => (T?)LoadAsset(name, typeof(T));

    /// <summary>The first object of that name that is a <paramref name="type"/> (a texture asked for as a sprite gives a sprite over the whole texture), or null.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        MainThread.Assert("AssetBundle.LoadAsset");
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (isDestroyed) return null;
        var i = Find(name, type);
        if (i < 0)
        {
            if (type == typeof(Sprite) && LoadAsset(name, typeof(Texture2D)) is Texture2D tex) return SpriteOf(tex);
            return null;
        }

        var o = Make(i);
        return o is null ? null : Fit(o, type);
    }

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string name, Type type) => new(this, name, type, 0);

    /// <summary>Every object of the bundle, in file order (scene bundles have none).</summary>
    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    public EngineObject[] LoadAllAssets(Type type)
    {
        MainThread.Assert("AssetBundle.LoadAllAssets");
        var result = new List<EngineObject>();
        if (isDestroyed || data.isScene) return result.ToArray();
        for (var i = 0; i < data.entries.Length; i++)
        {
            if (!Accepts(data.entries[i].kind, type)) continue;
            if (Make(i) is { } o && type.IsInstanceOfType(o)) result.Add(o);
        }

        return result.ToArray();
    }

    public AssetBundleRequest LoadAllAssetsAsync() => new(this, null, typeof(EngineObject), 0);

    /// <summary>Loads every object over the next frames; among pending object loads, higher <paramref name="priority"/> is served first.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(int priority) => new(this, null, typeof(EngineObject), priority);

    public AssetBundleRequest LoadAllAssetsAsync(Type type, int priority = 0) => new(this, null, type, priority);

    /// <summary>
    /// Unloads the bundle. With <paramref name="unloadAllObjects"/> the objects made from it are destroyed too
    /// (copies made with Instantiate stay, but lose what they referenced from the bundle); without, they stay
    /// usable and are released by <see cref="Resources.UnloadUnusedAssets"/> once nothing refers to them.
    /// </summary>
    public void Unload(bool unloadAllObjects)
    {
        MainThread.Assert("AssetBundle.Unload");
        if (isDestroyed) return;
        Loaded.Remove(this);
        LoadedByIdentity.Remove(identity);
        for (var i = 0; i < made.Length; i++)
        {
            var o = made[i];
            if (o is null) continue;
            if (unloadAllObjects) DestroyObject(o);
            else Resources.TrackOrphan(o);
            made[i] = null;
        }

        spriteCache.Clear();
        DestroyNow();
    }

    internal static void DestroyObject(EngineObject o)
    {
        if (o is Shader s) Shader.Unregister(s);
        if (o) o.DestroyNow();
    }

    // Internals -----------------------------------------------------------------------------------------------

    internal int entryCount => data.entries.Length;

    internal string EntryName(int i) => data.entries[i].name;

    internal bool EntryAccepts(int i, Type type) => Accepts(data.entries[i].kind, type);

    internal EngineObject? Make(int i)
    {
        if (made[i] is { } done) return done;
        if (making[i]) return null; // a reference cycle: the inner reference stays null
        var e = data.entries[i];
        if (e.kind == BundleObjectKind.Scene) return null;
        making[i] = true;
        try
        {
            var o = BundleObjects.Decode(e, data.Payload(e), Resolve);
            if (o is not null && o is not Shader && o is not SceneObject) o.name = ShortName(e.name);
            if (o is Shader s && Shader.Find(s.name) is null) Shader.Register(s);
            made[i] = o;
            return o;
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or IndexOutOfRangeException or ArgumentOutOfRangeException or InvalidOperationException)
        {
            Debug.LogError($"AssetBundle '{name}': object '{e.name}' cannot be loaded: {ex.Message}");
            return null;
        }
        finally
        {
            making[i] = false;
        }
    }

    private readonly Dictionary<Texture2D, Sprite> spriteCache = new(ReferenceEqualityComparer.Instance);

    private Sprite SpriteOf(Texture2D tex)
    {
        if (!spriteCache.TryGetValue(tex, out var s) || !s)
        {
            s = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));
            spriteCache[tex] = s;
        }

        return s;
    }

    private static string ShortName(string objectName)
    {
        var file = objectName[(objectName.LastIndexOf('/') + 1)..];
        var dot = file.IndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    internal static bool Accepts(BundleObjectKind kind, Type type)
    {
        if (type == typeof(EngineObject) || type == typeof(object)) return kind != BundleObjectKind.Scene;
        var made = kind switch
        {
            BundleObjectKind.Text => typeof(TextAsset),
            BundleObjectKind.Texture => typeof(Texture2D),
            BundleObjectKind.Sprite => typeof(Sprite),
            BundleObjectKind.Material => typeof(Material),
            BundleObjectKind.Shader => typeof(Shader),
            BundleObjectKind.Font => typeof(Font),
            BundleObjectKind.AudioClip => typeof(AudioClip),
            BundleObjectKind.Curve => typeof(AnimationCurveAsset),
            BundleObjectKind.Layout => typeof(SceneObject),
            BundleObjectKind.Mesh => typeof(Mesh),
            BundleObjectKind.AnimationClip => typeof(AnimationClip),
            BundleObjectKind.Model => typeof(Model),
            BundleObjectKind.AnimatorController => typeof(AnimatorController),
            _ => null,
        };
        return made is not null && type.IsAssignableFrom(made);
    }

    private int Find(string objectName, Type type)
    {
        if (data.isScene) return -1;
        EnsureNames();
        var i = FindIn(exact!, objectName, type);
        if (i < 0) i = FindIn(ignoreCase!, objectName, type);
        if (i < 0) i = FindIn(shortNames!, objectName, type);
        return i;
    }

    private int FindIn(Dictionary<string, int> table, string objectName, Type type)
    {
        if (!table.TryGetValue(objectName, out var first)) return -1;
        if (Accepts(data.entries[first].kind, type)) return first;
        var key = data.entries[first].name;
        for (var i = first + 1; i < data.entries.Length; i++)
        {
            if (string.Equals(data.entries[i].name, key, StringComparison.Ordinal) && Accepts(data.entries[i].kind, type)) return i;
        }

        // A layout's scene object asked for as one of its components: the root's component.
        return typeof(Component).IsAssignableFrom(type) && data.entries[first].kind == BundleObjectKind.Layout ? first : -1;
    }

    /// <summary>Resolves a reference made by one of this bundle's objects.</summary>
    private EngineObject? Resolve(string objectName, Type type)
    {
        var own = LoadAsset(objectName, type);
        if (own is not null) return Fit(own, type);
        foreach (var dep in data.dependencies)
        {
            foreach (var b in Loaded)
            {
                if (b != this && b.name == dep && b.LoadAsset(objectName, type) is { } o) return Fit(o, type);
            }
        }

        foreach (var b in Loaded)
        {
            if (ReferenceEquals(b, this)) break;
            if (b.LoadAsset(objectName, type) is { } o) return Fit(o, type);
        }

        return null;
    }

    private static EngineObject? Fit(EngineObject o, Type type) =>
        type.IsInstanceOfType(o) ? o : o is SceneObject so && typeof(Component).IsAssignableFrom(type) ? so.GetComponent(type) : null;

    /// <summary>The scene of that name (file name of a scene entry without extension) in a loaded scene bundle.</summary>
    internal static Action? FindScene(string sceneName)
    {
        foreach (var b in Loaded)
        {
            if (!b.data.isScene) continue;
            foreach (var e in b.data.entries)
            {
                if (ShortName(e.name) != sceneName && e.name != sceneName) continue;
                var json = System.Text.Encoding.UTF8.GetString(b.data.Payload(e));
                var bundle = b;
                return () =>
                {
                    Layout.BuildScene(json, bundle.Resolve, e.name);
                    // A navigation mesh baked with the scene (the content build's "navmeshData") comes with it.
                    if (Layout.EmbeddedNavMesh(json, e.name) is { } nav) AI.NavMesh.AddNavMeshData(AI.NavMeshData.FromBytes(nav));
                };
            }
        }

        return null;
    }

    internal static void ResetForTests()
    {
        foreach (var b in Loaded.ToArray()) b.Unload(true);
        Loaded.Clear();
        LoadedByIdentity.Clear();
    }
}

/// <summary>Scenes from scene bundles and built-in resources, which the scene manager asks for names it does not know.</summary>
internal static class SceneLayouts
{
    internal static Action? Find(string name) => AssetBundle.FindScene(name) ?? Resources.FindScene(name);
}
