namespace Kiln;

/// <summary>
/// Something the cameras draw. Registered with the frame's renderers while enabled and live. A renderer holds its
/// materials (one per sub-mesh): <see cref="sharedMaterial"/> is the asset as given, <see cref="material"/> makes
/// this renderer its own copy on first read and keeps it. Each frame the renderer hands its meshes to the
/// cameras' draw list (<see cref="Submit"/>): that is the one seam every kind of renderer draws through.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] shared = Array.Empty<Material?>();
    // Which of the materials are this renderer's own copies (made by reading material / materials).
    [NonSerialized] private Material?[] instances = Array.Empty<Material?>();

    /// <summary>The solid colour of the engine's placeholder primitives (boxes, quads); meshes take theirs from the material.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Lower draws first within the transparent queues.</summary>
    public int sortingOrder { get; set; }

    public int sortingLayerID { get; set; }

    public string sortingLayerName { get; set; } = "Default";

    /// <summary>Whether some camera drew the renderer in the last frame.</summary>
    public bool isVisible => wasVisible;

    [NonSerialized] internal bool wasVisible;
    [NonSerialized] internal bool seenThisFrame;
    [NonSerialized] internal Camera? seenBy;

    public bool receiveShadows { get; set; } = true;

    public int shadowCastingMode { get; set; }

    public Matrix4x4 localToWorldMatrix => transform.localToWorldMatrix;

    public Matrix4x4 worldToLocalMatrix => transform.worldToLocalMatrix;

    /// <summary>The first material, shared with every renderer that uses the same asset.</summary>
    public Material? sharedMaterial
    {
        get => shared.Length > 0 ? Live(shared[0]) : null;
        set
        {
            if (shared.Length == 0) shared = new Material?[1];
            shared[0] = value;
        }
    }

    public Material?[] sharedMaterials
    {
        get
        {
            var copy = new Material?[shared.Length];
            for (var i = 0; i < copy.Length; i++) copy[i] = Live(shared[i]);
            return copy;
        }
        set => shared = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
    }

    /// <summary>The first material as this renderer's own copy: the first read copies the shared one, later reads return that copy.</summary>
    public Material? material
    {
        get => InstanceAt(0);
        set => sharedMaterial = value;
    }

    /// <summary>Every material as this renderer's own copy (made on first read).</summary>
    public Material?[] materials
    {
        get
        {
            var result = new Material?[shared.Length];
            for (var i = 0; i < result.Length; i++) result[i] = InstanceAt(i);
            return result;
        }
        set => sharedMaterials = value;
    }

    private Material? InstanceAt(int i)
    {
        if (i >= shared.Length) return null;
        var m = Live(shared[i]);
        if (m is null) return null;
        if (instances.Length != shared.Length) Array.Resize(ref instances, shared.Length);
        if (ReferenceEquals(instances[i], m)) return m;
        var copy = new Material(m) { name = m.name + " (Instance)" };
        shared[i] = copy;
        instances[i] = copy;
        return copy;
    }

    /// <summary>The material drawing sub-mesh <paramref name="i"/> (the last one repeats for extra sub-meshes).</summary>
    internal Material? MaterialFor(int i)
    {
        if (shared.Length == 0) return null;
        return Live(shared[Math.Min(i, shared.Length - 1)]);
    }

    internal int materialCount => shared.Length;

    private static Material? Live(Material? m) => m is null || m.isDestroyed ? null : m;

    /// <summary>The world-space box around what this renderer draws.</summary>
    public virtual Bounds bounds => new(transform.position, Vector3.zero);

    /// <summary>
    /// Hands this frame's meshes to the draw list: one entry per mesh and material, with the world matrix. Called once
    /// per frame before the cameras cull and sort. Renderers that draw nothing leave the list as it is.
    /// </summary>
    internal virtual void Submit(DrawList list)
    {
    }

    internal override void InternalEnable() => RenderRegistry.renderers.Add(this);

    internal override void InternalDisable(bool deactivated)
    {
        RenderRegistry.renderers.Remove(this);
        if (wasVisible)
        {
            wasVisible = false;
            ownerOrNull?.SendMessage("OnBecameInvisible", null, SendMessageOptions.DontRequireReceiver);
        }
    }

    /// <summary>Destroying a renderer destroys the copies it made of its materials (they belong to it).</summary>
    internal override void InternalDestroy()
    {
        base.InternalDestroy();
        foreach (var m in instances)
        {
            if (m is not null && !m.isDestroyed) Destroy(m);
        }
    }
}

/// <summary>A flat rectangle of <see cref="size"/> in its transform's X-Y plane, centred on it; solid or textured.</summary>
public sealed class QuadRenderer : Renderer
{
    public Vector2 size { get; set; } = Vector2.one;

    public Texture? texture { get; set; }
}

/// <summary>A coloured box of <see cref="size"/> centred on its transform.</summary>
public sealed class BoxRenderer : Renderer
{
    public Vector3 size { get; set; } = Vector3.one;

    /// <summary>Draws the edges darker on top of the faces so the box reads as 3D.</summary>
    public bool outline { get; set; } = true;
}
