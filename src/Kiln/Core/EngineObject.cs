namespace Kiln;

[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = 52,
    HideAndDontSave = 61,
}

/// <summary>
/// Base of everything the engine owns: scene objects, components, assets. Destruction is deferred to the end of
/// the frame (<see cref="Destroy(EngineObject?, float)"/>) or done at once (<see cref="DestroyImmediate"/>);
/// once destroyed an object compares equal to null and converts to false, although the reference lives on.
/// </summary>
public class EngineObject
{
    private static int lastInstanceId;

    private int instanceId = Interlocked.Increment(ref lastInstanceId);
    private string objectName = "";

    internal bool isDestroyed;
    internal bool destroyQueued;

    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    public HideFlags hideFlags { get; set; }

    public int GetInstanceID() => instanceId;

    /// <summary>Schedules destruction at the end of the frame (or after <paramref name="t"/> seconds of scaled time).</summary>
    public static void Destroy(EngineObject? obj, float t = 0f)
    {
        if (obj is null || obj.isDestroyed) return;
        Lifecycle.QueueDestroy(obj, t);
    }

    /// <summary>Destroys now, running the destroy events before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj, bool allowDestroyingAssets = false)
    {
        if (obj is null || obj.isDestroyed) return;
        obj.DestroyNow();
    }

    /// <summary>Keeps the root of <paramref name="target"/>'s hierarchy alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var so = target switch
        {
            SceneObject s => s,
            Component c => c.sceneObject,
            _ => null,
        };
        if (so is null || so.isDestroyed) return;
        SceneManager.MoveToDontDestroyOnLoad(so.transform.root.sceneObject);
    }

    /// <summary>Whether the object exists and was not destroyed.</summary>
    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.isDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNull = a is null;
        var bNull = b is null;
        if (aNull && bNull) return true;
        if (bNull) return a!.isDestroyed;
        if (aNull) return b!.isDestroyed;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? other) => other is EngineObject o ? this == o : other is null && isDestroyed;

    public override int GetHashCode() => instanceId;

    public override string ToString() => $"{name} ({GetType().Name})";

    // Instantiation ------------------------------------------------------------------------------------------

    /// <summary>Copies the object; for a scene object or component, its whole tree (see <see cref="Cloner"/>).</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => (T)Cloner.Clone(original, null, true, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject =>
        (T)Cloner.Clone(original, parent, false, null);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject =>
        (T)Cloner.Clone(original, parent, worldPositionStays, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        (T)Cloner.Clone(original, null, true, (position, rotation));

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        (T)Cloner.Clone(original, parent, true, (position, rotation));

    public static EngineObject Instantiate(EngineObject original) => Cloner.Clone(original, null, true, null);

    public static EngineObject Instantiate(EngineObject original, Transform? parent, bool worldPositionStays) =>
        Cloner.Clone(original, parent, worldPositionStays, null);

    /// <summary>Copies the state of a non-scene object (an asset) into a fresh instance. Assets override this.</summary>
    protected internal virtual EngineObject CloneAsset()
    {
        var copy = (EngineObject)MemberwiseCloneForAsset();
        return copy;
    }

    private object MemberwiseCloneForAsset()
    {
        var copy = (EngineObject)MemberwiseClone();
        copy.isDestroyed = false;
        copy.destroyQueued = false;
        copy.instanceId = Interlocked.Increment(ref lastInstanceId);
        return copy;
    }

    // Finding ------------------------------------------------------------------------------------------------

    /// <summary>First live component of type T on an active scene object, in hierarchy order.</summary>
    public static T? FindObjectOfType<T>() where T : Component
    {
        foreach (var scene in SceneManager.LoadedScenes())
        {
            foreach (var root in scene.roots)
            {
                var c = root.GetComponentInChildren<T>(false);
                if (c is not null) return c;
            }
        }

        return null;
    }

    public static T[] FindObjectsOfType<T>() where T : Component
    {
        var result = new List<T>();
        foreach (var scene in SceneManager.LoadedScenes())
        {
            foreach (var root in scene.roots) root.GetComponentsInChildren(false, result, append: true);
        }

        return result.ToArray();
    }

    // Destruction --------------------------------------------------------------------------------------------

    /// <summary>Runs the object's destroy events and marks it destroyed. Scene objects and components override.</summary>
    internal virtual void DestroyNow()
    {
        if (isDestroyed) return;
        isDestroyed = true;
        try
        {
            OnObjectDestroyed();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Called once when an asset-like object is destroyed: release what it holds (GPU memory goes through the backend).</summary>
    protected virtual void OnObjectDestroyed()
    {
    }
}
