/*
 * Describes a rectangle by a start corner and a signed size, and derives its edges from them. A
 * negative width or height is kept as given, while Lower and Upper sort the two ends, so xMin,
 * xMax, yMin and yMax read in the right order. Contains and Overlaps work on those sorted edges,
 * whereas x, y, position and size expose the stored values.
 */
namespace Kiln;

/// <summary>An axis-aligned rectangle by its minimum corner and size (y grows upwards in screen and UI space).</summary>
public struct Rect : IEquatable<Rect>
{
    /// <summary>
    /// The start of the axis, which is the upper edge when the length is negative: start 10 with
    /// width -4 has xMin 6 and xMax 10.
    /// </summary>
    private float m_XMin;
    private float m_YMin;
    private float m_Width;
    private float m_Height;

    public Rect(float x, float y, float width, float height)
    {
        m_XMin = x;
        m_YMin = y;
        m_Width = width;
        m_Height = height;
    }

    public Rect(Vector2 position, Vector2 size)
        : this(position.x, position.y, size.x, size.y)
    {
    }

    public static Rect zero => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// The corners aren't put in order: xmin 8 and xmax 3 store start 8 and width -5, and the edges
    /// still read 3 and 8.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public float x { readonly get => m_XMin; set => m_XMin = value; }
    public float y { readonly get => m_YMin; set => m_YMin = value; }
    public float width { readonly get => m_Width; set => m_Width = value; }
    public float height { readonly get => m_Height; set => m_Height = value; }

    public Vector2 position
    {
        readonly get => new(m_XMin, m_YMin);
        set
        {
            m_XMin = value.x;
            m_YMin = value.y;
        }
    }

    public Vector2 size
    {
        readonly get => new(m_Width, m_Height);
        set
        {
            m_Width = value.x;
            m_Height = value.y;
        }
    }

    public Vector2 center
    {
        readonly get => new(m_XMin + m_Width / 2f, m_YMin + m_Height / 2f);
        set
        {
            // Moves the start by half the signed size, so the size stays and a negative one
            // centres correctly too.
            m_XMin = value.x - m_Width / 2f;
            m_YMin = value.y - m_Height / 2f;
        }
    }

    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        set
        {
            xMin = value.x;
            yMin = value.y;
        }
    }

    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        set
        {
            xMax = value.x;
            yMax = value.y;
        }
    }

    /// <summary>Moving the minimum edge keeps the maximum edge where it is.</summary>
    public float xMin
    {
        readonly get => Lower(m_XMin, m_Width);
        set => MoveLower(ref m_XMin, ref m_Width, value);
    }

    public float yMin
    {
        readonly get => Lower(m_YMin, m_Height);
        set => MoveLower(ref m_YMin, ref m_Height, value);
    }

    public float xMax
    {
        readonly get => Upper(m_XMin, m_Width);
        // Keeps the start and changes only the length. A value below the start makes the length
        // negative: start 10 set to 4 gives edges 4 and 10.
        set => m_Width = value - m_XMin;
    }

    public float yMax
    {
        readonly get => Upper(m_YMin, m_Height);
        set => m_Height = value - m_YMin;
    }

    // Each axis is a start and a length that may be negative; its edges are read and moved alike on both axes.
    private static float Lower(float start, float length) => MathF.Min(start, start + length);

    private static float Upper(float start, float length) => MathF.Max(start, start + length);

    private static void MoveLower(ref float start, ref float length, float value)
    {
        // The upper edge must be read before start is overwritten. Start 10, length -4, moved to
        // 2: upper is 10, so the result is start 2, length 8. A value beyond the upper edge gives
        // a negative length.
        var upper = Upper(start, length);
        start = value;
        length = upper - start;
    }

    public void Set(float newX, float newY, float newWidth, float newHeight) => this = new Rect(newX, newY, newWidth, newHeight);

    /// <summary>Inside when min ≤ p &lt; max on both axes.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    public readonly bool Contains(Vector3 point) => Contains((Vector2)point);

    /// <summary>
    /// Strict comparisons mean that rectangles which only share an edge don't overlap, yet one of
    /// zero size strictly inside another does.
    /// </summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <summary>
    /// With x = 10 and width 20, a normalized x of 0.5 gives 20; PointToNormalized goes the other
    /// way.
    /// </summary>
    public static Vector2 NormalizedToPoint(Rect r, Vector2 normalized) =>
        new(Mathf.Lerp(r.x, r.xMax, normalized.x), Mathf.Lerp(r.y, r.yMax, normalized.y));

    public static Vector2 PointToNormalized(Rect r, Vector2 point) =>
        new(Mathf.InverseLerp(r.x, r.xMax, point.x), Mathf.InverseLerp(r.y, r.yMax, point.y));

    /// <summary>
    /// Exact comparison of start and size, so two rectangles that cover the same area from opposite
    /// corners are not equal.
    /// </summary>
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public readonly bool Equals(Rect other) =>
        m_XMin.Equals(other.m_XMin) && m_YMin.Equals(other.m_YMin) && m_Width.Equals(other.m_Width) && m_Height.Equals(other.m_Height);

    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(m_XMin, m_YMin, m_Width, m_Height);
    public override readonly string ToString() => FormattableString.Invariant($"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})");
}
