/*
 * Builds the mesh for a sprite or a plain coloured rectangle, and answers whether a pointer hits
 * it. OnPopulateMesh picks a generator by type; each works out positions in canvas units and UVs
 * in the sprite's texture region, and emits quads through AddQuad or, for radial fills, a triangle
 * fan through BuildFan. Setters that affect the drawing mark the graphic dirty, so the mesh is
 * rebuilt later and not at once. The sprite comes from activeSprite throughout, so an override
 * changes drawing, layout sizes and hit tests together.
 */
namespace Kiln.UI;

/// <summary>
/// Draws a texture region in its rectangle: simple (stretched, optionally keeping its aspect), sliced (a nine-grid with
/// fixed borders) or filled (only the part given by <see cref="fillAmount"/>, along an axis or swept around a centre).
/// Without a texture it draws its colour.
/// </summary>
public class Image : MaskableGraphic, ICanvasRaycastFilter
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    public enum OriginHorizontal
    {
        Left = 0,
        Right = 1,
    }

    public enum OriginVertical
    {
        Bottom = 0,
        Top = 1,
    }

    public enum Origin90
    {
        BottomLeft = 0,
        TopLeft = 1,
        TopRight = 2,
        BottomRight = 3,
    }

    public enum Origin180
    {
        Bottom = 0,
        Left = 1,
        Top = 2,
        Right = 3,
    }

    public enum Origin360
    {
        Bottom = 0,
        Right = 1,
        Top = 2,
        Left = 3,
    }

    /// <summary>
    /// Reused by all images to avoid allocating per rebuild. BuildFan clears both lists on entry,
    /// so two fans must not be built at the same time on different threads.
    /// </summary>
    private static readonly List<Vector2> FanScratch = new();
    private static readonly List<float> AngleScratch = new();

    private Sprite? m_Sprite;
    private Sprite? m_OverrideSprite;
    private Type m_Type = Type.Simple;
    private bool m_PreserveAspect;
    private bool m_FillCenter = true;
    private FillMethod m_FillMethod = FillMethod.Radial360;
    private float m_FillAmount = 1f;
    private bool m_FillClockwise = true;
    /// <summary>
    /// Its meaning depends on m_FillMethod, so it is kept as a plain int.
    /// </summary>
    private int m_FillOrigin;
    private float m_AlphaHitTestMinimumThreshold;

    /// <summary>The sprite drawn; without one the image fills its rectangle with its colour.</summary>
    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            if (ReferenceEquals(m_Sprite, value)) return;
            m_Sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>Drawn instead of <see cref="sprite"/> while set (a state's sprite, for example).</summary>
    [NotInLayout]
    public Sprite? overrideSprite
    {
        // Reads back the sprite in effect, so without an override this returns the normal sprite,
        // not null.
        get => activeSprite;
        set
        {
            if (ReferenceEquals(m_OverrideSprite, value)) return;
            m_OverrideSprite = value;
            SetAllDirty();
        }
    }

    /// <summary>
    /// The override wins while it passes both tests, then the normal sprite. Each is tested for
    /// null and by its own conversion to bool, so callers need only a null check.
    /// </summary>
    private Sprite? activeSprite => m_OverrideSprite is not null && m_OverrideSprite ? m_OverrideSprite : m_Sprite is not null && m_Sprite ? m_Sprite : null;

    private Texture2D? m_Texture => activeSprite?.texture;

    /// <summary>The drawn region of the sprite's texture in UV units.</summary>
    private Rect m_UVRect
    {
        get
        {
            var s = activeSprite;
            if (s is null) return new Rect(0f, 0f, 1f, 1f);
            var t = s.texture;
            var r = s.textureRect;
            // A 32x32 region at (64, 0) in a 128x64 texture becomes (0.5, 0, 0.25, 0.5).
            return new Rect(r.x / t.width, r.y / t.height, r.width / t.width, r.height / t.height);
        }
    }

    /// <summary>Nine-grid borders of the sprite in texture pixels: left, bottom, right, top.</summary>
    private Vector4 m_Border => activeSprite?.border ?? Vector4.zero;

    public bool hasBorder => m_Border.sqrMagnitude > 0f;

    public Type type
    {
        get => m_Type;
        set
        {
            if (m_Type == value) return;
            m_Type = value;
            SetVerticesDirty();
        }
    }

    public bool preserveAspect
    {
        get => m_PreserveAspect;
        set
        {
            m_PreserveAspect = value;
            SetVerticesDirty();
        }
    }

    public bool fillCenter
    {
        get => m_FillCenter;
        set
        {
            m_FillCenter = value;
            SetVerticesDirty();
        }
    }

    public FillMethod fillMethod
    {
        get => m_FillMethod;
        set
        {
            if (m_FillMethod == value) return;
            m_FillMethod = value;
            // The same number names different sides in different methods (1 is Right for
            // Horizontal, Top for Vertical), so the old origin is dropped. Set the method before
            // the origin.
            m_FillOrigin = 0;
            SetVerticesDirty();
        }
    }

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        set
        {
            // Clamped before the comparison, so going from 1 to 1.5 causes no rebuild.
            var v = Mathf.Clamp01(value);
            if (m_FillAmount == v) return;
            m_FillAmount = v;
            SetVerticesDirty();
        }
    }

    public bool fillClockwise
    {
        get => m_FillClockwise;
        set
        {
            m_FillClockwise = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The start of the fill: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>, <see cref="Origin90"/>, <see cref="Origin180"/> or <see cref="Origin360"/> value by method.</summary>
    public int fillOrigin
    {
        get => m_FillOrigin;
        set
        {
            m_FillOrigin = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Pixels with alpha below this miss pointer raycasts (0: the whole rectangle catches them).</summary>
    public float alphaHitTestMinimumThreshold
    {
        get => m_AlphaHitTestMinimumThreshold;
        // Only hit tests read this, so the mesh stays valid.
        set => m_AlphaHitTestMinimumThreshold = value;
    }

    /// <summary>Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference value.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var spritePpu = activeSprite?.pixelsPerUnit ?? 100f;
            var c = canvas;
            var reference = c is not null ? c.referencePixelsPerUnit : 100f;
            // A sprite with 200 pixels per unit on a canvas with a reference of 100 gives 2, so 64
            // sprite pixels take 32 canvas units. A reference of zero or less falls back to 1,
            // which keeps callers from dividing by zero.
            return reference > 0f ? spritePpu / reference : 1f;
        }
    }

    public override Texture mainTexture
    {
        get
        {
            var t = m_Texture;
            if (t is not null && t) return t;
            // Falls back from the sprite to the material's texture, then to plain white, which
            // lets the vertex colour show unchanged.
            return material?.mainTexture is { } mt && mt ? mt : Texture2D.whiteTexture;
        }
    }

    private Vector2 TextureSize()
    {
        // Size in sprite pixels, not canvas units. Zero means there is no sprite, and callers test
        // for that.
        var s = activeSprite;
        return s is null ? Vector2.zero : s.rect.size;
    }

    public override float preferredWidth => TextureSize().x / pixelsPerUnit;

    public override float preferredHeight => TextureSize().y / pixelsPerUnit;

    /// <summary>
    /// A sliced image needs room for its left (x) and right (z) borders, since those do not
    /// stretch; the other types can shrink to nothing.
    /// </summary>
    public override float minWidth => m_Type == Type.Sliced ? (m_Border.x + m_Border.z) / pixelsPerUnit : 0f;

    public override float minHeight => m_Type == Type.Sliced ? (m_Border.y + m_Border.w) / pixelsPerUnit : 0f;

    public override void SetNativeSize()
    {
        var s = TextureSize();
        if (s == Vector2.zero) return;
        var rt = rectTransform;
        // With both anchors at one point, sizeDelta is the size itself and no longer an offset
        // from the parent's size.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = s / pixelsPerUnit;
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        switch (m_Type)
        {
            // The conditions send a sliced image without borders, or a tiled one without a sprite,
            // to the simple quad.
            case Type.Sliced when hasBorder:
                GenerateSliced(vh);
                break;
            case Type.Filled:
                GenerateFilled(vh);
                break;
            case Type.Tiled when activeSprite is not null:
                GenerateTiled(vh);
                break;
            default:
                GenerateSimple(vh);
                break;
        }
    }

    private Rect DrawingRect()
    {
        var r = GetPixelAdjustedRect();
        var size = TextureSize();
        // Empty sizes leave here as well, because the ratios below would divide by zero.
        if (!m_PreserveAspect || size.x <= 0f || size.y <= 0f || r.width <= 0f || r.height <= 0f) return r;
        var aspect = size.x / size.y;
        var pivot = rectTransform.pivot;
        // The sprite is relatively wider than the rectangle, so its width fits and its height
        // shrinks. A 200x100 sprite in a 100x100 rectangle gets height 50, and a pivot of 0.5
        // moves it up by (100 - 50) * 0.5 = 25.
        if (aspect > r.width / r.height)
        {
            var h = r.width / aspect;
            return new Rect(r.x, r.y + (r.height - h) * pivot.y, r.width, h);
        }

        var w = r.height * aspect;
        return new Rect(r.x + (r.width - w) * pivot.x, r.y, w, r.height);
    }

    /// <summary>
    /// Maps a point by its fraction of the rectangle onto the sprite's UV region. An axis of zero
    /// size uses fraction 0 instead of dividing by zero.
    /// </summary>
    private Vector2 Uv(Rect r, Vector2 p) =>
        new(m_UVRect.x + (r.width == 0f ? 0f : (p.x - r.x) / r.width) * m_UVRect.width, m_UVRect.y + (r.height == 0f ? 0f : (p.y - r.y) / r.height) * m_UVRect.height);

    private void GenerateSimple(VertexHelper vh)
    {
        var r = DrawingRect();
        AddQuad(vh, r.min, r.max, new Vector2(m_UVRect.xMin, m_UVRect.yMin), new Vector2(m_UVRect.xMax, m_UVRect.yMax), color);
    }

    private static void AddQuad(VertexHelper vh, Vector2 posMin, Vector2 posMax, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        // Indices are relative to the vertices already in the helper, so quads can be appended one
        // after another. Corners go bottom-left, top-left, top-right, bottom-right, and the two
        // triangles share the diagonal from the first to the third.
        var start = vh.currentVertCount;
        vh.AddVert(new Vector3(posMin.x, posMin.y), c, new Vector2(uvMin.x, uvMin.y));
        vh.AddVert(new Vector3(posMin.x, posMax.y), c, new Vector2(uvMin.x, uvMax.y));
        vh.AddVert(new Vector3(posMax.x, posMax.y), c, new Vector2(uvMax.x, uvMax.y));
        vh.AddVert(new Vector3(posMax.x, posMin.y), c, new Vector2(uvMax.x, uvMin.y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    private void GenerateSliced(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        var t = m_Texture;
        // A size of one stands in when there is no texture, so the UV divisions stay defined.
        var tex = t is not null && t ? new Vector2(t.width, t.height) : Vector2.one;
        var ppu = pixelsPerUnit;
        // Positions need the borders in canvas units, while the UVs below use them in texture
        // pixels.
        var b = m_Border / ppu;
        // Borders that do not fit shrink in proportion.
        var sx = b.x + b.z > r.width && b.x + b.z > 0f ? r.width / (b.x + b.z) : 1f;
        // With borders of 30 and 30 in a height of 40 the scale is 40 / 60, so each becomes 20 and
        // the middle row has no height.
        var sy = b.y + b.w > r.height && b.y + b.w > 0f ? r.height / (b.y + b.w) : 1f;
        // Four cut lines per axis bound three columns and three rows. Index n in the position
        // spans matches index n in the UV spans, and that pairing keeps each cell on its part of
        // the sprite.
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b.x * sx, r.xMax - b.z * sx, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b.y * sy, r.yMax - b.w * sy, r.yMax };
        Span<float> us = stackalloc float[] { m_UVRect.xMin, m_UVRect.xMin + m_Border.x / tex.x, m_UVRect.xMax - m_Border.z / tex.x, m_UVRect.xMax };
        Span<float> vs = stackalloc float[] { m_UVRect.yMin, m_UVRect.yMin + m_Border.y / tex.y, m_UVRect.yMax - m_Border.w / tex.y, m_UVRect.yMax };
        Color32 c = color;
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                // Without fillCenter only the middle cell is left out, which gives a frame.
                if (!m_FillCenter && x == 1 && y == 1) continue;
                AddQuad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), c);
            }
        }
    }

    // A mesh index is 16 bits wide on some backends; past this many tiles the tiles grow instead of the mesh.
    private const int MaxTiles = 16000;

    /// <summary>
    /// Repeats the sprite's centre (inside its borders) at its own size across the rectangle, cutting the last row and
    /// column short; the borders run along the edges, themselves repeated along their length, with whole corners.
    /// </summary>
    private void GenerateTiled(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        var t = m_Texture;
        var tex = t is not null && t ? new Vector2(t.width, t.height) : Vector2.one;
        var ppu = pixelsPerUnit;
        var border = m_Border;
        var b = border / ppu;
        var size = TextureSize();
        // One tile is the sprite without its borders: 64 pixels with borders of 8 and 8 give 48
        // canvas units at a scale of 1.
        var tileW = (size.x - border.x - border.z) / ppu;
        var tileH = (size.y - border.y - border.w) / ppu;
        var sx = b.x + b.z > r.width && b.x + b.z > 0f ? r.width / (b.x + b.z) : 1f;
        var sy = b.y + b.w > r.height && b.y + b.w > 0f ? r.height / (b.y + b.w) : 1f;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b.x * sx, r.xMax - b.z * sx, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b.y * sy, r.yMax - b.w * sy, r.yMax };
        Span<float> us = stackalloc float[] { m_UVRect.xMin, m_UVRect.xMin + border.x / tex.x, m_UVRect.xMax - border.z / tex.x, m_UVRect.xMax };
        Span<float> vs = stackalloc float[] { m_UVRect.yMin, m_UVRect.yMin + border.y / tex.y, m_UVRect.yMax - border.w / tex.y, m_UVRect.yMax };
        var innerW = xs[2] - xs[1];
        var innerH = ys[2] - ys[1];
        // A sprite that is all border has no centre to repeat: stretch what there is.
        if (tileW <= 0f) tileW = innerW;
        if (tileH <= 0f) tileH = innerH;
        if (tileW > 0f && tileH > 0f)
        {
            var tiles = MathF.Ceiling(innerW / tileW) * MathF.Ceiling(innerH / tileH);
            if (tiles > MaxTiles)
            {
                // Both axes grow by the square root, so their product falls by the whole ratio:
                // 64000 tiles give a factor of 2, which halves the count per axis and leaves about
                // 16000. Rounding up partial tiles can leave it slightly above.
                var grow = MathF.Sqrt(tiles / MaxTiles);
                tileW *= grow;
                tileH *= grow;
            }
        }

        Color32 c = color;
        var bordered = hasBorder;
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                var centre = x == 1 && y == 1;
                // The centre is skipped only when a bordered sprite has fillCenter off; the outer
                // cells are skipped when there are no borders.
                if (centre ? bordered && !m_FillCenter : !bordered) continue;
                // A size of 0 means stretch. The top and bottom edges therefore repeat along x
                // only, the sides along y only, and corners on neither axis.
                TileQuads(vh, xs[x], xs[x + 1], ys[y], ys[y + 1], x == 1 ? tileW : 0f, y == 1 ? tileH : 0f, new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), c);
            }
        }
    }

    /// <summary>Fills a cell with quads of one tile each (a tile size of 0 stretches that axis), the last ones cut short with their UVs.</summary>
    private static void TileQuads(VertexHelper vh, float x0, float x1, float y0, float y1, float tileW, float tileH, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        // Cells squeezed to nothing end here. This also guarantees positive steps below, without
        // which the loops would not advance.
        if (x1 - x0 <= 0f || y1 - y0 <= 0f) return;
        var stepX = tileW > 0f ? tileW : x1 - x0;
        var stepY = tileH > 0f ? tileH : y1 - y0;
        // Positions come from the tile index, not a running sum, so long rows do not drift.
        for (var j = 0; y0 + j * stepY < y1 - 1e-4f; j++)
        {
            var ty = y0 + j * stepY;
            // The last row stops at the cell's edge, and v1 is cut by the same share: with 12 of
            // 48 units left, it covers a quarter of the UV height, so the image is cropped and not
            // squashed.
            var ty1 = MathF.Min(ty + stepY, y1);
            var v1 = uvMin.y + (uvMax.y - uvMin.y) * ((ty1 - ty) / stepY);
            // The small tolerance stops rounding from adding a sliver of a tile when the tiles fit
            // exactly.
            for (var i = 0; x0 + i * stepX < x1 - 1e-4f; i++)
            {
                var tx = x0 + i * stepX;
                var tx1 = MathF.Min(tx + stepX, x1);
                var u1 = uvMin.x + (uvMax.x - uvMin.x) * ((tx1 - tx) / stepX);
                AddQuad(vh, new Vector2(tx, ty), new Vector2(tx1, ty1), uvMin, new Vector2(u1, v1), c);
            }
        }
    }

    private void GenerateFilled(VertexHelper vh)
    {
        // Almost nothing to show, so the mesh stays empty.
        if (m_FillAmount < 0.001f) return;
        var r = DrawingRect();
        Color32 c = color;
        switch (m_FillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = r.width * m_FillAmount;
                // Filling from the right keeps the right edge fixed: a width of 200 at 0.25 starts
                // 50 before xMax.
                var x0 = m_FillOrigin == (int)OriginHorizontal.Right ? r.xMax - w : r.xMin;
                var min = new Vector2(x0, r.yMin);
                var max = new Vector2(x0 + w, r.yMax);
                // UVs are taken against the full rectangle, so the fill reveals part of the image
                // instead of squeezing all of it into the strip.
                AddQuad(vh, min, max, Uv(r, min), Uv(r, max), c);
                return;
            }
            case FillMethod.Vertical:
            {
                var h = r.height * m_FillAmount;
                var y0 = m_FillOrigin == (int)OriginVertical.Top ? r.yMax - h : r.yMin;
                var min = new Vector2(r.xMin, y0);
                var max = new Vector2(r.xMax, y0 + h);
                AddQuad(vh, min, max, Uv(r, min), Uv(r, max), c);
                return;
            }
        }

        // A full turn is the whole rectangle, so one quad replaces the fan.
        if (m_FillAmount >= 1f && m_FillMethod == FillMethod.Radial360)
        {
            AddQuad(vh, r.min, r.max, Uv(r, r.min), Uv(r, r.max), c);
            return;
        }

        // A radial fill is a fan from its centre over the swept part of the rectangle's outline.
        Vector2 centre;
        float start, sweep;
        switch (m_FillMethod)
        {
            case FillMethod.Radial90:
            {
                // The mask keeps any origin within the four values; 5 becomes 1.
                var o = (Origin90)(m_FillOrigin & 3);
                centre = o switch
                {
                    Origin90.BottomLeft => new Vector2(r.xMin, r.yMin),
                    Origin90.TopLeft => new Vector2(r.xMin, r.yMax),
                    Origin90.TopRight => new Vector2(r.xMax, r.yMax),
                    _ => new Vector2(r.xMax, r.yMin),
                };
                // Angle at which the quadrant facing into the rectangle begins, in degrees
                // anticlockwise from the positive x axis. From the top left corner the inside
                // spans -90 (down) to 0 (right).
                var q = o switch { Origin90.BottomLeft => 0f, Origin90.TopLeft => -90f, Origin90.TopRight => 180f, _ => 90f };
                // A clockwise fill starts at the far end of the quadrant and runs back over it.
                start = m_FillClockwise ? q + 90f : q;
                sweep = 90f;
                break;
            }

            case FillMethod.Radial180:
            {
                var o = (Origin180)(m_FillOrigin & 3);
                centre = o switch
                {
                    Origin180.Bottom => new Vector2(r.center.x, r.yMin),
                    Origin180.Left => new Vector2(r.xMin, r.center.y),
                    Origin180.Top => new Vector2(r.center.x, r.yMax),
                    _ => new Vector2(r.xMax, r.center.y),
                };
                // As for the quadrant, but for the half plane: from the bottom edge the inside
                // spans 0 to 180, and from the left edge -90 to 90.
                var h = o switch { Origin180.Bottom => 0f, Origin180.Left => -90f, Origin180.Top => 180f, _ => 90f };
                start = m_FillClockwise ? h + 180f : h;
                sweep = 180f;
                break;
            }

            default:
            {
                centre = r.center;
                // The ray points from the centre to the named side. It needs no clockwise shift,
                // because a full turn begins and ends on the same ray.
                start = (Origin360)(m_FillOrigin & 3) switch { Origin360.Bottom => -90f, Origin360.Right => 0f, Origin360.Top => 90f, _ => 180f };
                sweep = 360f;
                break;
            }
        }

        // Negative is clockwise. A Radial360 fill of 0.25 from the bottom runs from -90 to -180,
        // which covers the lower left quarter.
        var total = sweep * m_FillAmount * (m_FillClockwise ? -1f : 1f);
        BuildFan(vh, r, centre, start, total, c);
    }

    /// <summary>
    /// Collects the outline points in sweep order, then joins neighbours to the centre. The angles
    /// list runs beside pts and holds how far along the sweep each point lies; the end point is
    /// added last and has no entry there.
    /// </summary>
    private void BuildFan(VertexHelper vh, Rect r, Vector2 centre, float startDeg, float sweepDeg, Color32 c)
    {
        var pts = FanScratch;
        var angles = AngleScratch;
        pts.Clear();
        angles.Clear();
        pts.Add(Boundary(r, centre, startDeg));
        angles.Add(0f);
        // Corners strictly inside the sweep, by how far along the sweep they lie.
        Span<Vector2> corners = stackalloc Vector2[] { new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin) };
        foreach (var k in corners)
        {
            var d = k - centre;
            // In a Radial90 fill one corner is the centre itself and has no direction to measure.
            if (d.sqrMagnitude < 1e-6f) continue;
            var a = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
            // Measures from the start in the direction of travel, wrapped to 0..360. With a start
            // of -90 going clockwise, a corner at -135 lies 45 along.
            var along = sweepDeg < 0f ? Mathf.Repeat(startDeg - a, 360f) : Mathf.Repeat(a - startDeg, 360f);
            // Corners on the start or end ray are left out because Boundary already supplies those
            // points; adding them again would give triangles without area.
            if (along <= 0.0001f || along >= Mathf.Abs(sweepDeg) - 0.0001f) continue;
            // Insertion sort by distance along the sweep. It stops at index 1, so the start point
            // stays first.
            var i = angles.Count;
            while (i > 1 && angles[i - 1] > along) i--;
            angles.Insert(i, along);
            pts.Insert(i, k);
        }

        pts.Add(Boundary(r, centre, startDeg + sweepDeg));
        var baseIndex = vh.currentVertCount;
        // The centre comes first, so outline point i has index baseIndex + 1 + i, which the
        // triangles below rely on.
        vh.AddVert(new Vector3(centre.x, centre.y), c, Uv(r, centre));
        foreach (var p in pts) vh.AddVert(new Vector3(p.x, p.y), c, Uv(r, p));
        for (var i = 0; i + 1 < pts.Count; i++)
        {
            // Wind every triangle the same way whichever direction the sweep runs.
            if (sweepDeg < 0f) vh.AddTriangle(baseIndex, baseIndex + 1 + i, baseIndex + 2 + i);
            else vh.AddTriangle(baseIndex, baseIndex + 2 + i, baseIndex + 1 + i);
        }
    }

    /// <summary>Where a ray from <paramref name="c"/> at <paramref name="deg"/> leaves the rectangle.</summary>
    private static Vector2 Boundary(Rect r, Vector2 c, float deg)
    {
        var rad = deg * Mathf.Deg2Rad;
        var dx = MathF.Cos(rad);
        var dy = MathF.Sin(rad);
        // Sine and cosine in floats miss exact zero at right angles; flattening them makes such a
        // ray truly parallel to a side, so that axis gives infinity and the other decides.
        if (Mathf.Abs(dx) < 1e-6f) dx = 0f;
        if (Mathf.Abs(dy) < 1e-6f) dy = 0f;
        var tx = dx > 0f ? (r.xMax - c.x) / dx : dx < 0f ? (r.xMin - c.x) / dx : float.PositiveInfinity;
        var ty = dy > 0f ? (r.yMax - c.y) / dy : dy < 0f ? (r.yMin - c.y) / dy : float.PositiveInfinity;
        // The nearer side is where the ray leaves. From the centre of a 100x50 rectangle at 45
        // degrees the distances are about 70.7 and 35.4, so it exits through the top at (25, 25)
        // from the centre.
        var t = MathF.Min(tx, ty);
        if (float.IsInfinity(t)) t = 0f;
        return new Vector2(c.x + dx * t, c.y + dy * t);
    }

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        // The default threshold accepts the point without reading any pixels.
        if (m_AlphaHitTestMinimumThreshold <= 0f) return true;
        if (m_AlphaHitTestMinimumThreshold > 1f) return false;
        // Without a readable texture there is no alpha to test, so the whole rectangle counts as
        // hit.
        if (m_Texture is not { } t2 || !t2 || !t2.isReadable) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)) return false;
        var r = GetPixelAdjustedRect();
        var uv = Uv(r, local);
        // A point on the far edge has a UV of 1 and gives an index one past the end, such as 64 of
        // 64; GetPixel clamps it to 63.
        var px = t2.GetPixel((int)(uv.x * t2.width), (int)(uv.y * t2.height));
        return px.a >= m_AlphaHitTestMinimumThreshold;
    }
}
