/*
 * Serves ready-made glyph metrics from a dictionary filled once in the constructor, so lookups
 * never draw anything and the texture stays the one passed in.
 */
namespace Kiln.UI;

/// <summary>A fixed set of glyphs drawn at one size into a texture; metrics are as stored, whatever size or style is asked.</summary>
public sealed class BitmapGlyphAtlas : GlyphAtlas
{
    private readonly Dictionary<int, CharacterInfo> glyphs = new();
    private readonly Texture2D m_Texture;
    private readonly int m_FontSize;
    private readonly float m_LineHeight;
    private readonly float m_Ascent;

    public BitmapGlyphAtlas(Texture2D texture, int fontSize, float lineHeight, IEnumerable<CharacterInfo> characters, float ascent = -1f)
    {
        m_Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (fontSize <= 0) throw new ArgumentOutOfRangeException(nameof(fontSize), "font size must be positive");
        m_FontSize = fontSize;
        // A zero or negative line height falls back to the font size. For the ascent below, zero
        // is kept and only a negative value, such as the default -1, falls back.
        m_LineHeight = lineHeight > 0f ? lineHeight : fontSize;
        m_Ascent = ascent >= 0f ? ascent : fontSize;
        // Keyed by code point alone, so when two entries share an index the later one wins.
        foreach (var c in characters) glyphs[c.index] = c;
    }

    public override bool dynamic => false;

    public override Texture2D texture => m_Texture;

    public override int fontSize => m_FontSize;

    public override float LineHeight(int size) => m_LineHeight;

    public override float Ascent(int size) => m_Ascent;

    public override bool HasCharacter(int codePoint) => glyphs.ContainsKey(codePoint);

    /// <summary>
    /// Has nothing to rasterise, so this atlas never marks a rebuild.
    /// </summary>
    internal override void Request(int codePoint, int size, FontStyle style)
    {
    }

    internal override bool TryGetGlyph(int codePoint, int size, FontStyle style, out CharacterInfo info) => glyphs.TryGetValue(codePoint, out info);
}
