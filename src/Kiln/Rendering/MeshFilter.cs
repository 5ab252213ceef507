namespace Kiln;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [NonSerialized] private Mesh? instance;
    private Mesh? shared;

    public Mesh? sharedMesh
    {
        get => shared ? shared : null;
        set => shared = value;
    }

    /// <summary>This filter's own copy of the mesh (made on first read), so changing it leaves the shared asset alone.</summary>
    public Mesh? mesh
    {
        get
        {
            var s = sharedMesh;
            if (s is null) return null;
            if (ReferenceEquals(instance, s)) return s;
            var copy = (Mesh)s.CloneAsset();
            copy.name = s.name + " Instance";
            shared = copy;
            instance = copy;
            return copy;
        }
        set => shared = value;
    }

    internal override void InternalDestroy()
    {
        if (instance is not null && !instance.isDestroyed) Destroy(instance);
    }
}
