using Kiln;
using Kiln.UI;

namespace Shell.UI;

/// <summary>
/// A two-band vertical gradient over a graphic: every quad is cut at <see cref="position"/> into a top band
/// (top colour to the middle colour) and a bottom band (middle to bottom colour), the middle being the blend of the
/// two at <see cref="smoothDegree"/>. Quads are taken by their corners' height, so quads wound any way (glyphs,
/// images) get the top colour on top. A mesh that is not made of quads (a polygon fan) keeps its triangles and has each
/// vertex coloured by its height within the mesh.
/// </summary>
public class Gradient : BaseMeshEffect
{
    public Color32 topColor = new(255, 255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0, 255);
    public float position = 0.5f;
    public float smoothDegree = 0.5f;

    private readonly List<UIVertex> verts = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var count = vh.currentVertCount;
        if (count == 0) return;
        var mid = Color32.Lerp(topColor, bottomColor, smoothDegree);
        if (count % 4 != 0 || vh.currentIndexCount != count / 4 * 6)
        {
            ColourByHeight(vh, count, mid);
            return;
        }

        verts.Clear();
        var v = default(UIVertex);
        for (var i = 0; i < count; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            verts.Add(v);
        }

        vh.Clear();
        for (var q = 0; q < count; q += 4)
        {
            // The two highest corners are the top edge, left to right; the others the bottom edge. Stock images
            // wind bottom-left first and glyphs top-left first: both get the top colour on top.
            Order(verts[q], verts[q + 1], verts[q + 2], verts[q + 3], out var c0, out var c1, out var c2, out var c3);
            var a = Between(c0, c3, position);
            var b = Between(c1, c2, position);
            AddQuad(vh, c0, c1, b, a, topColor, topColor, mid, mid);
            AddQuad(vh, a, b, c2, c3, mid, mid, bottomColor, bottomColor);
        }
    }

    private void ColourByHeight(VertexHelper vh, int count, Color32 mid)
    {
        var v = default(UIVertex);
        var top = float.NegativeInfinity;
        var bottom = float.PositiveInfinity;
        for (var i = 0; i < count; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            top = Math.Max(top, v.position.y);
            bottom = Math.Min(bottom, v.position.y);
        }

        var span = top - bottom;
        for (var i = 0; i < count; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            var down = span > 0f ? (top - v.position.y) / span : 0f;
            v.color = down <= position
                ? Color32.Lerp(topColor, mid, position > 0f ? down / position : 1f)
                : Color32.Lerp(mid, bottomColor, position < 1f ? (down - position) / (1f - position) : 1f);
            vh.SetUIVertex(v, i);
        }
    }

    /// <summary>Top-left, top-right, bottom-right, bottom-left of a quad given in any winding.</summary>
    private static void Order(UIVertex p0, UIVertex p1, UIVertex p2, UIVertex p3, out UIVertex tl, out UIVertex tr, out UIVertex br, out UIVertex bl)
    {
        Span<UIVertex> q = stackalloc UIVertex[4];
        q[0] = p0;
        q[1] = p1;
        q[2] = p2;
        q[3] = p3;
        // Four elements: a small insertion sort by height, highest first.
        for (var i = 1; i < 4; i++)
        {
            var x = q[i];
            var j = i - 1;
            while (j >= 0 && q[j].position.y < x.position.y)
            {
                q[j + 1] = q[j];
                j--;
            }

            q[j + 1] = x;
        }

        (tl, tr) = q[0].position.x <= q[1].position.x ? (q[0], q[1]) : (q[1], q[0]);
        (bl, br) = q[2].position.x <= q[3].position.x ? (q[2], q[3]) : (q[3], q[2]);
    }

    private static UIVertex Between(UIVertex from, UIVertex to, float t)
    {
        var v = from;
        v.position = Vector3.LerpUnclamped(from.position, to.position, t);
        v.uv0 = Vector2.LerpUnclamped(from.uv0, to.uv0, t);
        return v;
    }

    private static void AddQuad(VertexHelper vh, UIVertex a, UIVertex b, UIVertex c, UIVertex d, Color32 ca, Color32 cb, Color32 cc, Color32 cd)
    {
        var start = vh.currentVertCount;
        a.color = ca;
        b.color = cb;
        c.color = cc;
        d.color = cd;
        vh.AddVert(a);
        vh.AddVert(b);
        vh.AddVert(c);
        vh.AddVert(d);
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }
}
