namespace Kiln;

public enum SpriteMeshType
{
    FullRect = 0,
    Tight = 1,
}

/// <summary>
/// A rectangle of a texture drawn as a 2D image: <see cref="rect"/> in pixels of the texture (origin bottom left),
/// <see cref="pivot"/> in pixels from the rectangle's corner, <see cref="border"/> the nine-slice margins in pixels
/// (left, bottom, right, top).
/// </summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = pivotPixels;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public Texture2D texture { get; }

    public Rect rect { get; }

    /// <summary>Where the rectangle sits in the texture; the same as <see cref="rect"/> (sprites are not packed).</summary>
    public Rect textureRect => rect;

    public Vector2 textureRectOffset => Vector2.zero;

    public bool packed => false;

    /// <summary>Pivot in pixels from the bottom-left corner of <see cref="rect"/>.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice margins in pixels: x left, y bottom, z right, w top.</summary>
    public Vector4 border { get; }

    /// <summary>The sprite's extent in world units around its pivot.</summary>
    public Bounds bounds
    {
        get
        {
            var size = new Vector3(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit, 0f);
            var centre = new Vector3((rect.width * 0.5f - pivot.x) / pixelsPerUnit, (rect.height * 0.5f - pivot.y) / pixelsPerUnit, 0f);
            return new Bounds(centre, size);
        }
    }

    /// <summary>Texture coordinates of the rectangle's corners: bottom left, top left, top right, bottom right.</summary>
    public Vector2[] uv
    {
        get
        {
            float tw = texture.width, th = texture.height;
            var min = new Vector2(rect.xMin / tw, rect.yMin / th);
            var max = new Vector2(rect.xMax / tw, rect.yMax / th);
            return new[] { min, new Vector2(min.x, max.y), max, new Vector2(max.x, min.y) };
        }
    }

    /// <summary>
    /// A sprite over <paramref name="rect"/> of <paramref name="texture"/>; <paramref name="pivot"/> is normalised
    /// (0..1 of the rectangle, (0.5, 0.5) the centre).
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0,
        SpriteMeshType meshType = SpriteMeshType.Tight, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width <= 0 || rect.height <= 0 || rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
        {
            throw new ArgumentException($"Could not create sprite ({rect.x}, {rect.y}, {rect.width}, {rect.height}) from a {texture.width}x{texture.height} texture");
        }

        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        if (border.x < 0 || border.y < 0 || border.z < 0 || border.w < 0 || border.x + border.z > rect.width || border.y + border.w > rect.height)
        {
            throw new ArgumentException($"sprite border {border} does not fit in a {rect.width}x{rect.height} rectangle", nameof(border));
        }

        return new Sprite(texture, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), pixelsPerUnit, border)
        {
            name = texture.name,
        };
    }

    protected internal override EngineObject CloneAsset() =>
        new Sprite(texture, rect, pivot, pixelsPerUnit, border) { name = name };
}
