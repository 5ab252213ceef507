namespace Kiln;

/// <summary>
/// The metrics of one glyph at one size and style, in pixels with y up from the baseline: the pen advance, the
/// bitmap's extent (min and max x and y, width and height), and the four corners of its place in the atlas texture.
/// </summary>
public struct CharacterInfo
{
    /// <summary>The character (a Unicode code point).</summary>
    public int index;

    public int size;

    public FontStyle style;

    public int advance;

    public int glyphWidth;

    public int glyphHeight;

    public int bearing;

    public int minX;

    public int maxX;

    public int minY;

    public int maxY;

    public Vector2 uvBottomLeft;

    public Vector2 uvBottomRight;

    public Vector2 uvTopRight;

    public Vector2 uvTopLeft;
}
