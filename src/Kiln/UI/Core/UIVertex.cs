namespace Kiln.UI;

/// <summary>One vertex of a UI mesh: position in the graphic's local space, colour, four UV sets, normal and tangent.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector2 uv0;
    public Vector2 uv1;
    public Vector2 uv2;
    public Vector2 uv3;

    /// <summary>The default vertex: white, facing the viewer (normal -Z), tangent +X.</summary>
    public static readonly UIVertex simpleVert = new()
    {
        position = Vector3.zero,
        normal = new Vector3(0f, 0f, -1f),
        tangent = new Vector4(1f, 0f, 0f, -1f),
        color = new Color32(255, 255, 255, 255),
    };
}
