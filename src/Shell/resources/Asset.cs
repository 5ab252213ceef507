/*
 * Tracks one resource from loading to release. The OnLoad overloads store its content, and
 * MarkLoaded sets the flag that dependency checks and collection rely on. Two mirrored lists link
 * it to the assets it needs and those that need it, so a change on one side must be matched on the
 * other, as Unload does. Instantiate and AddLinkObject record the scene objects using it, and
 * Collect reads that list, the dependents and the running requests to tell whether the asset has
 * been idle long enough.
 */
using System.Text;
using Kiln;
using Shell.Services;

namespace Shell.Resources;

/// <summary>
/// The record of one resource file in memory: its bundle or raw bytes, the main object, the links to the
/// assets it depends on and to its dependents, the scene objects made from it, and the idle state that
/// decides when it may be released. The loader keeps exactly one per resource path.
/// </summary>
public sealed class Asset
{
    [Qel.DonotWrap]
    public readonly ResInfo info;
    public EngineObject? source;
    public bool loaded;
    public byte[]? bytes;

    /// <summary>False pins a loaded asset: it survives full clears.</summary>
    [Qel.DonotWrap]
    public bool isUnloadAble = true;

    /// <summary>Running requests that include this asset; above 0 it is never collected.</summary>
    [Qel.DonotWrap]
    public int operatingCount;

    public AssetBundle? assetBundle;

    /// <summary>The assets that depend on this one.</summary>
    [Qel.DonotWrap]
    public readonly List<Asset> linkedAssetList = new();

    /// <summary>The assets this one depends on, in catalogue order.</summary>
    [Qel.DonotWrap]
    public readonly List<Asset> linkedAssetBundleList = new();

    /// <summary>Scene objects made from or registered as using this asset.</summary>
    public readonly List<SceneObject> refList = new();

    /// <summary>
    /// Realtime seconds at which Collect first found the asset idle; negative means the wait has
    /// not begun.
    /// </summary>
    public float collectTime = -1;
    public bool autoCollect = true;

    [Qel.DonotWrap]
    public Asset(ResInfo info) => this.info = info ?? throw new ArgumentNullException(nameof(info));

    public string path => info.url;

    /// <summary>
    /// An asset not yet loaded passes even when pinned; a loaded one must be unpinned and have no
    /// dependents.
    /// </summary>
    [Qel.DonotWrap]
    public bool unloadAble => !loaded || (isUnloadAble && linkedAssetList.Count == 0);

    /// <summary>
    /// Looks at direct dependencies only, and is true when there are none.
    /// </summary>
    [Qel.DonotWrap]
    public bool isDependencyReady
    {
        get
        {
            foreach (var dependency in linkedAssetBundleList)
                if (!dependency.loaded) return false;
            return true;
        }
    }

    /// <summary>
    /// These typed views cast the main object, so each gives null when the source is unset or of
    /// another type.
    /// </summary>
    public Material? material => source as Material;
    public Shader? shader => source as Shader;
    public Texture2D? texture => source as Texture2D;
    public AudioClip? audioClip => source as AudioClip;
    public TextAsset? textAsset => source as TextAsset;
    public SceneObject? sceneObject => source as SceneObject;

    public float CollectTime => collectTime;

    [Qel.DonotWrap]
    public void OnLoad(AssetBundle bundle) => assetBundle = bundle;

    [Qel.DonotWrap]
    public void OnLoad(byte[] data) => bytes = data;

    [Qel.DonotWrap]
    public void OnLoad(EngineObject obj) => source = obj;

    [Qel.DonotWrap]
    public void MarkLoaded() => loaded = true;

    [Qel.DonotWrap]
    public void ResetCollect(bool autoCollect)
    {
        this.autoCollect = autoCollect;
        collectTime = -1;
    }

    /// <summary>
    /// Only answers and never unloads. With time 5, a first idle call at second 100 stores 100 and
    /// returns false; calls from second 105 on return true. With time 0 the first idle call already
    /// returns true.
    /// </summary>
    [Qel.DonotWrap]
    public bool Collect(float time)
    {
        if (operatingCount > 0 || !loaded) return false;
        // Drops entries that test false from the front and stops at the first live one, so dead
        // entries behind it remain listed.
        while (refList.Count > 0)
        {
            if (refList[0]) return false;
            refList.RemoveAt(0);
        }

        if (!autoCollect || linkedAssetList.Count > 0) return false;
        var now = Time.realtimeSinceStartup;
        if (collectTime < 0) collectTime = now;
        return now >= collectTime + time;
    }

    [Qel.DonotWrap]
    public void Unload()
    {
        foreach (var dependency in linkedAssetBundleList) dependency.linkedAssetList.Remove(this);
        linkedAssetBundleList.Clear();

        if (linkedAssetList.Count > 0)
        {
            // Reads the flag before it is cleared below: only a loaded asset that still has
            // dependents is worth a warning.
            StringBuilder? warning = loaded ? new StringBuilder("销毁了一个被其他资源引用的对象，这可能会导致异常，请检查。 path:").Append(path) : null;
            foreach (var dependent in linkedAssetList)
            {
                dependent.linkedAssetBundleList.Remove(this);
                warning?.Append('\n').Append("asset:").Append(dependent.path);
            }

            // Cleared only after the loop, because changing the list while it is enumerated would
            // throw.
            linkedAssetList.Clear();
            if (warning != null) Log.logWarning(warning.ToString());
        }

        refList.Clear();
        if (assetBundle != null)
        {
            assetBundle.Unload(true);
            assetBundle = null;
        }

        source = null;
        loaded = false;
    }

    /// <summary>The object "assets/assetsources/" + lower-case key of the bundle, or null.</summary>
    public EngineObject? Load(string key)
    {
        // No bundle gives null silently, while a bundle lacking the object also logs a warning.
        if (assetBundle == null) return null;
        var obj = assetBundle.LoadAsset(ObjectName(key), typeof(EngineObject));
        if (obj == null) Log.logWarning("path:" + key + " 403");
        return obj;
    }

    public EngineObject? LoadSubAsset(string key, Type type)
    {
        if (assetBundle == null) return null;
        var obj = assetBundle.LoadAsset(ObjectName(key), type);
        if (obj == null) Log.logWarning("path:" + key + " 403");
        return obj;
    }

    /// <summary>
    /// "UI/Icon.png" becomes "assets/assetsources/ui/icon.png"; invariant casing keeps the name the
    /// same under every system language.
    /// </summary>
    public static string ObjectName(string key) => "assets/assetsources/" + (key ?? "").ToLowerInvariant();

    /// <summary>
    /// A source that is not a scene object yields an empty one bearing its name. Either way the
    /// result joins refList, which holds off collection while it lives.
    /// </summary>
    public SceneObject? Instantiate(Transform? parent, bool worldPositionStay)
    {
        if (source == null) return null;
        SceneObject made;
        if (source is SceneObject template)
        {
            made = (SceneObject)EngineObject.Instantiate(template, parent, worldPositionStay);
        }
        else
        {
            made = new SceneObject();
            if (parent != null) made.transform.SetParent(parent, worldPositionStay);
        }

        made.name = source.name;
        refList.Add(made);
        return made;
    }

    /// <summary>
    /// Adding twice lists the target twice, and RemoveLinkObject takes out one entry, so calls must
    /// pair up.
    /// </summary>
    public void AddLinkObject(SceneObject target) => refList.Add(target);

    public void RemoveLinkObject(SceneObject target) => refList.Remove(target);

    public void DestroyLinkedSceneObjects()
    {
        foreach (var obj in refList) EngineObject.Destroy(obj);
        refList.Clear();
    }

    /// <summary>
    /// The first live object with the name wins; the warning appears only when a non-empty list has
    /// no match.
    /// </summary>
    public SceneObject? GetLinkedSceneObject(string? name)
    {
        if (name == null || refList.Count == 0) return null;
        foreach (var obj in refList)
            if (obj && obj.name == name) return obj;
        Log.logWarning("无法获得该名字的prefab");
        return null;
    }

    public void ReleaseImmediate(bool destroyLinked)
    {
        if (destroyLinked && refList.Count > 0) DestroyLinkedSceneObjects();
        ResLoader.ReleaseAsset(this);
    }

    public override string ToString() => "path:" + info.url;
}
