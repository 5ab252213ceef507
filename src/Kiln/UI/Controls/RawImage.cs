/*
 * Draws one textured, tinted quad, rebuilt from the current rectangle and UV window whenever a
 * setter marks it dirty.
 */
namespace Kiln.UI;

/// <summary>Draws any texture (a render target, a downloaded picture) over its rectangle, showing <see cref="uvRect"/> of it.</summary>
public class RawImage : MaskableGraphic
{
    private Texture? m_Texture;
    private Rect m_UVRect = new(0f, 0f, 1f, 1f);

    public Texture? texture
    {
        get => m_Texture;
        set
        {
            if (ReferenceEquals(m_Texture, value)) return;
            m_Texture = value;
            // The mesh and the material are both marked, because mainTexture changes along with
            // the field; uvRect touches only the mesh.
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    public Rect uvRect
    {
        get => m_UVRect;
        set
        {
            if (m_UVRect == value) return;
            m_UVRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture mainTexture => m_Texture is not null && m_Texture ? m_Texture : Texture2D.whiteTexture;

    public override void SetNativeSize()
    {
        if (m_Texture is null || !m_Texture) return;
        var rt = rectTransform;
        // Bringing the anchors together makes sizeDelta the full size, not a margin on a stretched
        // rectangle. A 256 x 128 texture with a 0.5 x 1 uvRect gives 128 x 128.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(m_Texture.width * m_UVRect.width, m_Texture.height * m_UVRect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        var u = m_UVRect;
        vh.AddVert(new Vector3(r.xMin, r.yMin), c, new Vector2(u.xMin, u.yMin));
        vh.AddVert(new Vector3(r.xMin, r.yMax), c, new Vector2(u.xMin, u.yMax));
        vh.AddVert(new Vector3(r.xMax, r.yMax), c, new Vector2(u.xMax, u.yMax));
        vh.AddVert(new Vector3(r.xMax, r.yMin), c, new Vector2(u.xMax, u.yMin));
        // Corners run bottom left, top left, top right, bottom right; both triangles share the 0-2
        // diagonal.
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
