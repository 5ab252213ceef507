/*
 * Checks the geometry that Image builds and the batches the UI system makes from it. A test sets
 * up a canvas and graphics through the helpers inherited from UITest, calls Frame so that the
 * changes reach the mesh, then reads workerMesh or UISystem.drawList. Area and Bounds reduce a
 * mesh to numbers that can be worked out by hand from the rectangle. Since nothing is rebuilt
 * until a frame runs, each change of a property needs another Frame before the next check.
 */
using Kiln.UI;

namespace Kiln.Tests.UI;

public class MeshTests : UITest
{
    /// <summary>
    /// Sums half the absolute cross product of two edges per triangle, so winding does not matter.
    /// Overlapping triangles count twice, which lets a comparison with the rectangle's area reveal
    /// overlaps as well as gaps.
    /// </summary>
    private static float Area(UIMesh m)
    {
        var a = 0f;
        for (var i = 0; i + 2 < m.indexCount; i += 3)
        {
            var p0 = m.GetVertex(m.GetIndex(i)).position;
            var p1 = m.GetVertex(m.GetIndex(i + 1)).position;
            var p2 = m.GetVertex(m.GetIndex(i + 2)).position;
            a += MathF.Abs((p1.x - p0.x) * (p2.y - p0.y) - (p2.x - p0.x) * (p1.y - p0.y)) / 2f;
        }

        return a;
    }

    /// <summary>
    /// Takes in the vertices whether or not an index uses them. An empty mesh leaves the starting
    /// extremes in place and gives an inverted rectangle, so callers need a mesh with vertices.
    /// </summary>
    private static Rect Bounds(UIMesh m)
    {
        var min = new Vector2(float.MaxValue, float.MaxValue);
        var max = new Vector2(float.MinValue, float.MinValue);
        for (var i = 0; i < m.vertexCount; i++)
        {
            var p = (Vector2)m.GetVertex(i).position;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return Rect.MinMaxRect(min.x, min.y, max.x, max.y);
    }

    // A 200 × 100 filled image centred on its pivot: the area covered as a share of the rectangle, and the covered bounds.
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.3f, true, 0.3f, -100f, -50f, -40f, 50f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.3f, true, 0.3f, 40f, -50f, 100f, 50f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.5f, true, 0.5f, -100f, -50f, 100f, 0f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.25f, true, 0.25f, -100f, 25f, 100f, 50f)]
    [InlineData(Image.FillMethod.Radial360, 2, 0.25f, true, 0.25f, 0f, 0f, 100f, 50f)]
    [InlineData(Image.FillMethod.Radial360, 2, 0.25f, false, 0.25f, -100f, 0f, 0f, 50f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.5f, true, 0.5f, -100f, -50f, 0f, 50f)]
    [InlineData(Image.FillMethod.Radial360, 1, 0.75f, false, 0.75f, -100f, -50f, 100f, 50f)]
    [InlineData(Image.FillMethod.Radial360, 0, 1f, true, 1f, -100f, -50f, 100f, 50f)]
    [InlineData(Image.FillMethod.Radial180, 0, 0.5f, true, 0.5f, -100f, -50f, 0f, 50f)]
    [InlineData(Image.FillMethod.Radial180, 0, 0.5f, false, 0.5f, 0f, -50f, 100f, 50f)]
    [InlineData(Image.FillMethod.Radial90, 0, 1f, true, 1f, -100f, -50f, 100f, 50f)]
    [InlineData(Image.FillMethod.Horizontal, 0, 0f, true, 0f, 0f, 0f, 0f, 0f)]
    public void Filled_image_covers_its_share(Image.FillMethod method, int origin, float amount, bool clockwise, float share, float xMin, float yMin, float xMax, float yMax)
    {
        // In the first case, 0.3 of a width of 200 is 60 units, so the fill runs from x = -100 to
        // -40. For Radial360 from origin 2, a quarter covers the top-right quadrant clockwise and
        // the top-left one otherwise.
        var canvas = NewCanvas();
        var img = NewGraphic<Image>("img", canvas.transform, Vector2.zero, new Vector2(200, 100));
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        Frame();
        var m = img.workerMesh;
        Near(share * 200 * 100, Area(m), 0.5f);
        // An empty fill has no meaningful bounds, so this case ends after checking that no
        // triangles remain.
        if (share == 0f)
        {
            Assert.Equal(0, m.indexCount);
            return;
        }

        var b = Bounds(m);
        Near(new Vector2(xMin, yMin), b.min, 0.01f);
        Near(new Vector2(xMax, yMax), b.max, 0.01f);
        // Texture coordinates follow the position across the rectangle.
        for (var i = 0; i < m.vertexCount; i++)
        {
            var v = m.GetVertex(i);
            // The rectangle starts at (-100, -50), so a cut edge at x = -40 must have u = 60 / 200
            // = 0.3. The texture is therefore cut off by the fill, not squeezed into it.
            Near(new Vector2((v.position.x + 100) / 200, (v.position.y + 50) / 100), v.uv0, 1e-4f);
        }
    }

    [Fact]
    public void Radial_fill_grows_monotonically_with_its_amount()
    {
        var canvas = NewCanvas();
        var img = NewGraphic<Image>("img", canvas.transform, Vector2.zero, new Vector2(120, 80));
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Radial360;
        // Starting from zero makes the first step of 5% prove that it draws something.
        var last = 0f;
        for (var k = 1; k <= 20; k++)
        {
            img.fillAmount = k / 20f;
            Frame();
            var a = Area(img.workerMesh);
            // The comparison is strict, so a step that adds no area fails, for example when the
            // sweep passes a corner or when a new amount does not rebuild the mesh.
            Assert.True(a > last, $"area at {k / 20f} is {a}, not above {last}");
            last = a;
        }

        Near(120 * 80, last, 0.5f);
    }

    [Fact]
    public void Sliced_image_keeps_its_borders_and_skips_the_centre_on_request()
    {
        var canvas = NewCanvas();
        var img = NewGraphic<Image>("img", canvas.transform, Vector2.zero, new Vector2(200, 100));
        img.sprite = NewSprite(32, 32, new Vector4(8, 8, 8, 8));
        img.type = Image.Type.Sliced;
        Frame();
        var m = img.workerMesh;
        // Three columns by three rows make nine quads, with two triangles or six indices each.
        Assert.Equal(9 * 6, m.indexCount);
        Near(200 * 100, Area(m), 0.5f);
        // The bottom-left corner quad is 8 × 8 units with 8/32 of the texture.
        var v = m.GetVertex(2);
        // Vertex 2 is the corner diagonally opposite the quad's first one: (-100 + 8, -50 + 8) =
        // (-92, -42).
        Near(new Vector2(-92, -42), (Vector2)v.position);
        Near(new Vector2(0.25f, 0.25f), v.uv0);
        img.fillCenter = false;
        Frame();
        Assert.Equal(8 * 6, img.workerMesh.indexCount);
        // With borders of 8 the centre measures 200 - 16 by 100 - 16, or 184 × 84, and only the
        // frame around it is left.
        Near(200 * 100 - 184 * 84, Area(img.workerMesh), 0.5f);
    }

    // A 32 × 32 sprite drawn at one unit per pixel: how many quads tile the rectangle.
    [Theory]
    [InlineData(0f, true, 200f, 100f, 7 * 4)]
    [InlineData(0f, false, 200f, 100f, 7 * 4)] // without borders there is no centre to leave out
    [InlineData(0f, true, 20f, 20f, 1)]
    [InlineData(8f, true, 200f, 100f, 12 * 6 + 2 * 6 + 2 * 12 + 4)]
    [InlineData(8f, false, 200f, 100f, 2 * 6 + 2 * 12 + 4)]
    public void Tiled_image_repeats_the_sprite_at_its_own_size(float border, bool fillCenter, float w, float h, int quads)
    {
        // Without borders, 200 / 32 = 6.25 needs 7 columns and 100 / 32 = 3.125 needs 4 rows. With
        // borders of 8 the repeating middle of the sprite is 16 units, so 184 / 16 = 11.5 gives 12
        // columns and 84 / 16 = 5.25 gives 6 rows; the edges repeat to match and the four corners
        // appear once.
        var canvas = NewCanvas();
        var img = NewGraphic<Image>("img", canvas.transform, Vector2.zero, new Vector2(w, h));
        img.sprite = NewSprite(32, 32, new Vector4(border, border, border, border));
        img.type = Image.Type.Tiled;
        img.fillCenter = fillCenter;
        Frame();
        var m = img.workerMesh;
        Assert.Equal(quads * 6, m.indexCount);
        // Only a bordered sprite has a centre to leave out, so fillCenter has no effect on the
        // expected area when the border is 0.
        var hole = border > 0f && !fillCenter ? (w - 2 * border) * (h - 2 * border) : 0f;
        Near(w * h - hole, Area(m), 0.5f);
        Assert.Equal(Rect.MinMaxRect(-w / 2, -h / 2, w / 2, h / 2), Bounds(m));
        // No quad is stretched or squeezed: a cut-short tile shows only its share of the texture.
        for (var q = 0; q < m.vertexCount; q += 4)
        {
            // Vertices 0 and 2 of a quad are opposite corners, so their difference gives its size
            // in both position and texture. Without borders the last column is 200 - 6 × 32 = 8
            // units wide and must span 8 / 32 = 0.25 of the texture.
            var a = m.GetVertex(q);
            var c = m.GetVertex(q + 2);
            Near((c.position.x - a.position.x) / 32f, c.uv0.x - a.uv0.x, 1e-4f);
            Near((c.position.y - a.position.y) / 32f, c.uv0.y - a.uv0.y, 1e-4f);
        }
    }

    [Fact]
    public void Tiled_image_bounds_its_mesh_on_a_huge_rectangle()
    {
        var canvas = NewCanvas();
        var img = NewGraphic<Image>("img", canvas.transform, Vector2.zero, new Vector2(20000, 20000));
        img.sprite = NewSprite(2, 2);
        img.type = Image.Type.Tiled;
        Frame();
        // One quad per 2 × 2 tile would take 100 million quads, so the mesh must cover the
        // rectangle with far fewer, and the checks below make sure that it still covers all of it.
        Assert.InRange(img.workerMesh.vertexCount, 4, 65535);
        // The area is summed in single precision over thousands of quads.
        Near(20000f * 20000f, Area(img.workerMesh), 20000f * 20000f * 1e-3f);
        Assert.Equal(Rect.MinMaxRect(-10000, -10000, 10000, 10000), Bounds(img.workerMesh));
    }

    /// <summary>Turns every vertex red, after the graphic's own fill.</summary>
    private sealed class Reddener : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            // A modifier may be called while disabled, and returning here leaves the graphic's own
            // colours in place.
            if (!IsActive()) return;
            var v = new UIVertex();
            for (var i = 0; i < vh.currentVertCount; i++)
            {
                // The whole vertex is read first so that position and texture coordinates survive;
                // v is a copy, so the new colour only counts once SetUIVertex writes it back.
                vh.PopulateUIVertex(ref v, i);
                v.color = new Color32(255, 0, 0, 255);
                vh.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void Mesh_modifiers_change_the_filled_mesh_and_undo_when_disabled()
    {
        var canvas = NewCanvas();
        var img = NewGraphic<Image>("img", canvas.transform, Vector2.zero, new Vector2(10, 10));
        var fx = img.sceneObject.AddComponent<Reddener>();
        Frame();
        Assert.Equal(new Color32(255, 0, 0, 255), img.workerMesh.GetVertex(0).color);
        fx.enabled = false;
        Frame();
        // White returns only if disabling the effect makes the graphic fill its mesh afresh,
        // because the red was written over the earlier colours.
        Assert.Equal(new Color32(255, 255, 255, 255), img.workerMesh.GetVertex(0).color);
    }

    [Fact]
    public void DrawList_batches_by_texture_and_clip_and_applies_group_alpha()
    {
        var canvas = NewCanvas();
        var sprite = NewSprite(4, 4);
        var tex = sprite.texture;
        var a = NewGraphic<Image>("a", canvas.transform, new Vector2(-200, 0), new Vector2(10, 10));
        var b = NewGraphic<Image>("b", canvas.transform, new Vector2(-100, 0), new Vector2(10, 10));
        var c = NewGraphic<Image>("c", canvas.transform, new Vector2(0, 0), new Vector2(10, 10));
        c.sprite = sprite;
        // The mask has no graphic of its own, so it draws nothing and takes no depth; d is larger
        // than the mask and gets cut by it.
        var mask = NewRect("mask", canvas.transform, new Vector2(100, 0), new Vector2(50, 40));
        mask.sceneObject.AddComponent<RectMask2D>();
        var d = NewGraphic<Image>("d", mask, Vector2.zero, new Vector2(100, 100));
        var group = d.sceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        Frame();

        // This reference is read again after later frames, so the test relies on the same list
        // object being refilled.
        var list = UISystem.drawList;
        Assert.Equal(3, list.batchCount);
        // a and b both use the white texture without a clip, so their two quads share one batch of
        // 12 indices. The sprite's texture separates c, and the clip separates d.
        Assert.Equal(12, list.batches[0].indexCount);
        Assert.Same(Texture2D.whiteTexture, list.batches[0].texture);
        Assert.Same(tex, list.batches[1].texture);
        Assert.False(list.batches[1].clipped);
        Assert.True(list.batches[2].clipped);
        // The clip is in screen coordinates. The canvas centre lies at (400, 300), so the mask's
        // centre is (500, 300), extended by 25 and 20 each way.
        Assert.Equal(Rect.MinMaxRect(475, 280, 525, 320), list.batches[2].clipRect);
        // Indices count from the batch's vertexStart, which must be added to reach the colour. A
        // group alpha of 0.5 turns 255 into 127.5, rounded to 128.
        Assert.Equal(128, list.colors[list.batches[2].vertexStart + list.indices[list.batches[2].indexStart]].a);
        Assert.Equal(new[] { 0, 1, 2, 3 }, new[] { a.depth, b.depth, c.depth, d.depth });

        // A nested mask clips to the intersection; content wholly outside its mask is culled.
        var inner = NewRect("inner", mask, new Vector2(20, 0), new Vector2(40, 10));
        inner.sceneObject.AddComponent<RectMask2D>();
        NewGraphic<Image>("e", inner, Vector2.zero, new Vector2(10, 10));
        Frame();
        // On its own the inner mask spans x from 500 to 540, and the outer one ends at 525, so the
        // overlap is 500 to 525.
        Assert.Equal(Rect.MinMaxRect(500, 295, 525, 305), list.batches[3].clipRect);
        Assert.Equal(4, list.batchCount);
        d.rectTransform.anchoredPosition = new Vector2(300, 0);
        Frame();
        // At x = 800 d lies wholly outside the mask and its batch disappears, which moves the
        // batch of e from index 3 to 2.
        Assert.Equal(3, list.batchCount);
        Assert.Equal(Rect.MinMaxRect(500, 295, 525, 305), list.batches[2].clipRect);
    }
}
