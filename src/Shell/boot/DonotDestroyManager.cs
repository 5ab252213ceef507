/*
 * The set holds each object once; Remove and Clear destroy what they drop, so registering an
 * object hands over its lifetime.
 */
using Kiln;
using Shell.Services;

namespace Shell.Boot;

/// <summary>Scene objects scripts keep across scene changes.</summary>
public static class DonotDestroyManager
{
    private static readonly HashSet<SceneObject> objects = new();

    public static void Add(SceneObject go)
    {
        if (go && objects.Add(go)) EngineObject.DontDestroyOnLoad(go);
    }

    public static void Remove(SceneObject go)
    {
        if (objects.Remove(go)) EngineObject.Destroy(go);
    }

    public static void Clear()
    {
        // An object may have been destroyed elsewhere while still in the set, so each is tested
        // before Destroy.
        foreach (var go in objects)
            if (go) EngineObject.Destroy(go);
        objects.Clear();
    }

    public static void Log()
    {
        Shell.Services.Log.log("count:" + objects.Count);
        foreach (var go in objects) Shell.Services.Log.log(go ? go.name : "null");
    }
}
