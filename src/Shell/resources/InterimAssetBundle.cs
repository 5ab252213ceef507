using System.Text.Json;
using Kiln;

namespace Shell.Resources;

// Stand-in for the engine's bundle class until it is part of Kiln: the same surface
// (LoadFromFileAsync with a priority, LoadAsset, LoadAllAssetsAsync, Unload) over the content build's
// interim layout ("KBI0", a count, then name, kind and length-prefixed bytes per object). It lives in this
// namespace so that the loader binds to it here and to Kiln's class once this file is deleted.

/// <summary>A loaded bundle: named objects made on first load, unloaded together.</summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly byte[] Magic = "KBI0"u8.ToArray();
    private readonly List<(string name, string kind, byte[] bytes)> entries;
    private readonly Dictionary<string, EngineObject> made = new(StringComparer.Ordinal);
    private bool unloaded;

    private AssetBundle(string name, List<(string, string, byte[])> entries)
    {
        this.name = name;
        this.entries = entries;
    }

    public bool isStreamedSceneAssetBundle => entries.Count > 0 && entries.TrueForAll(e => e.kind == "scene");

    public string[] GetAllAssetNames() => entries.Select(e => e.name).ToArray();

    public bool Contains(string name) => entries.Exists(e => e.name == name);

    /// <summary>Starts reading a bundle file on a worker; the operation gives null when the file is missing or not a bundle.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, int priority = 0) => new(path, priority);

    public static AssetBundle? LoadFromFile(string path)
    {
        try
        {
            return Parse(path, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogError($"Unable to open archive file: {path} ({e.Message})");
            return null;
        }
    }

    internal static AssetBundle Parse(string path, byte[] bytes)
    {
        if (bytes.Length < 8 || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) throw new InvalidDataException("not a bundle: " + path);
        using var stream = new ByteArray(bytes, null) { useLittleEndian = true, ReadPosition = 4 };
        var count = stream.ReadInt32();
        if (count < 0 || count > bytes.Length) throw new InvalidDataException($"bundle declares {count} objects: {path}");
        var list = new List<(string, string, byte[])>(count);
        for (var i = 0; i < count; i++)
        {
            var name = stream.ReadString() ?? "";
            var kind = stream.ReadString() ?? "";
            var length = stream.ReadInt32();
            if (length < 0 || length > stream.ReadLength - stream.ReadPosition) throw new InvalidDataException($"object {name} runs past the end of {path}");
            list.Add((name, kind, stream.ReadBytes(length)));
        }

        return new AssetBundle(Path.GetFileNameWithoutExtension(path), list);
    }

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    public EngineObject? LoadAsset(string name, Type type)
    {
        if (unloaded) return null;
        foreach (var entry in entries)
        {
            if (entry.name != name) continue;
            var obj = Make(entry);
            if (obj != null && type.IsInstanceOfType(obj)) return obj;
        }

        return null;
    }

    public EngineObject[] LoadAllAssets()
    {
        if (unloaded) return Array.Empty<EngineObject>();
        var result = new List<EngineObject>(entries.Count);
        foreach (var entry in entries)
            if (Make(entry) is { } obj) result.Add(obj);
        return result.ToArray();
    }

    public AssetBundleRequest LoadAllAssetsAsync() => new(LoadAllAssets());

    /// <summary>Forgets the bundle's data; with <paramref name="unloadAllLoadedObjects"/> also destroys what was loaded from it.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (unloaded) return;
        unloaded = true;
        if (unloadAllLoadedObjects)
        {
            foreach (var obj in made.Values) DestroyImmediate(obj, true);
        }

        made.Clear();
        entries.Clear();
    }

    private EngineObject? Make((string name, string kind, byte[] bytes) entry)
    {
        if (made.TryGetValue(entry.name, out var known)) return known;
        var shortName = Path.GetFileNameWithoutExtension(entry.name);
        EngineObject? obj = entry.kind switch
        {
            "texture" => Texture2D.Decode(entry.bytes, shortName),
            "layout" => MakeLayout(entry.bytes, shortName),
            _ => new TextAsset(entry.bytes, shortName),
        };
        if (obj != null) made[entry.name] = obj;
        return obj;
    }

    // Only the tree of names; the layout reader of the engine fills in components.
    private static SceneObject MakeLayout(byte[] bytes, string fallbackName)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = doc.RootElement.TryGetProperty("layout", out var layout) ? layout.Clone() : doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            var empty = new SceneObject(fallbackName) { hideFlags = HideFlags.HideAndDontSave };
            DontDestroyOnLoad(empty);
            return empty;
        }

        var template = Build(root, null, fallbackName);
        template.hideFlags = HideFlags.HideAndDontSave;
        DontDestroyOnLoad(template);
        return template;
    }

    private static SceneObject Build(JsonElement node, Transform? parent, string fallbackName)
    {
        var name = node.ValueKind == JsonValueKind.Object && node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : fallbackName;
        var so = new SceneObject(name);
        if (parent != null) so.transform.SetParent(parent, false);
        if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (var child in children.EnumerateArray()) Build(child, so.transform, "child");
        }

        return so;
    }
}

/// <summary>The asynchronous bundle load; <see cref="assetBundle"/> is null when the file was missing or damaged.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly Task<(AssetBundle? bundle, string? error)> work;
    private AssetBundle? result;

    internal AssetBundleCreateRequest(string path, int priority)
    {
        this.priority = priority;
        // The bytes are read on a worker; the bundle object is made on the main thread when the poll sees them.
        work = Task.Run(() =>
        {
            try
            {
                return (AssetBundle.Parse(path, File.ReadAllBytes(path)), (string?)null);
            }
            catch (Exception e)
            {
                return ((AssetBundle?)null, (string?)$"Unable to open archive file: {path} ({e.Message})");
            }
        });
        BeginPolling();
    }

    public AssetBundle? assetBundle
    {
        get
        {
            if (!isDone && !work.IsCompleted) work.Wait();
            if (result == null && work.IsCompleted) result = work.Result.bundle;
            return result;
        }
    }

    protected override bool Poll()
    {
        if (!work.IsCompleted) return false;
        result = work.Result.bundle;
        if (work.Result.error != null) Debug.LogError(work.Result.error);
        return true;
    }
}

/// <summary>An object load from a bundle; the interim bundle makes its objects at once.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest(EngineObject[] objects)
    {
        allAssets = objects;
        Finish();
    }

    public EngineObject[] allAssets { get; }

    public EngineObject? asset => allAssets.Length > 0 ? allAssets[0] : null;
}
