/*
 * Gives out scenes as small value handles over shared SceneData records, which hold the name, the
 * roots and the loaded flag. Scene copies compare by the record they point to, not by name. A
 * handle kept after an unload still works and then reads isLoaded as false, while a default Scene
 * has no record and answers with empty values.
 */
namespace Kiln;

internal sealed class SceneData
{
    private static int lastHandle;

    internal readonly List<SceneObject> roots = new();
    /// <summary>
    /// Counts up from 1, which leaves 0 for a Scene without data.
    /// </summary>
    internal readonly int handle = Interlocked.Increment(ref lastHandle);

    internal SceneData(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    internal string name;
    internal int buildIndex;
    internal bool isLoaded = true;
}

/// <summary>A loaded (or formerly loaded) scene: a named set of root scene objects.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal readonly SceneData? data;

    internal Scene(SceneData? data)
    {
        this.data = data;
    }

    public string name => data?.name ?? "";
    public string path => data is null ? "" : "scenes/" + data.name;
    public int buildIndex => data?.buildIndex ?? -1;
    public bool isLoaded => data?.isLoaded ?? false;
    public int handle => data?.handle ?? 0;
    public int rootCount => data?.roots.Count ?? 0;

    public bool IsValid() => data is not null;

    /// <summary>
    /// A copy, so callers can destroy or move roots while looping over it.
    /// </summary>
    public SceneObject[] GetRootSceneObjects() => data is null ? Array.Empty<SceneObject>() : data.roots.ToArray();

    public void GetRootSceneObjects(List<SceneObject> rootObjects)
    {
        rootObjects.Clear();
        if (data is not null) rootObjects.AddRange(data.roots);
    }

    public static bool operator ==(Scene a, Scene b) => ReferenceEquals(a.data, b.data);
    public static bool operator !=(Scene a, Scene b) => !ReferenceEquals(a.data, b.data);
    public bool Equals(Scene other) => ReferenceEquals(data, other.data);
    public override bool Equals(object? obj) => obj is Scene s && Equals(s);
    public override int GetHashCode() => handle;
    public override string ToString() => name;
}

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}
