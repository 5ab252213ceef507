namespace Kiln;

/// <summary>Something the cameras draw. Registered with the backend's draw list while enabled and live.</summary>
public abstract class Renderer : Behaviour
{
    public Color color { get; set; } = Color.white;

    /// <summary>Lower draws first among transparent quads.</summary>
    public int sortingOrder { get; set; }

    public bool isVisible => isActiveAndEnabled;

    internal override void InternalEnable() => RenderRegistry.renderers.Add(this);

    internal override void InternalDisable(bool deactivated) => RenderRegistry.renderers.Remove(this);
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
