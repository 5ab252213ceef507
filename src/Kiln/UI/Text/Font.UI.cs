using Kiln.UI;

namespace Kiln;

/// <summary>
/// The UI side of a font: its glyph atlas. A TrueType font rasterises glyphs into a dynamic atlas the first time they
/// are asked for (at a size and a style); a bitmap font carries a fixed atlas drawn at its own size and line height.
/// </summary>
public partial class Font
{
    [NonSerialized]
    private GlyphAtlas? m_Atlas;
    private readonly BitmapGlyphAtlas? bitmap;

    /// <summary>Raised when any font's atlas texture was rebuilt: glyph coordinates read before are stale.</summary>
    public static event Action<Font>? textureRebuilt;

    /// <summary>A bitmap font: fixed glyphs in a texture, drawn at <see cref="BitmapGlyphAtlas.fontSize"/>.</summary>
    public Font(BitmapGlyphAtlas glyphs, string name)
    {
        ArgumentNullException.ThrowIfNull(glyphs);
        data = Array.Empty<byte>();
        this.name = name ?? "";
        faceCount = 1;
        bitmap = glyphs;
    }

    private bool isBitmap => bitmap is not null;

    /// <summary>The glyph atlas, made on first use.</summary>
    public GlyphAtlas atlas
    {
        get
        {
            if (m_Atlas is not null) return m_Atlas;
            m_Atlas = bitmap is not null ? bitmap : new DynamicGlyphAtlas(data, faceIndex);
            m_Atlas.name = name;
            m_Atlas.rebuilt += _ => textureRebuilt?.Invoke(this);
            return m_Atlas;
        }
    }

    /// <summary>The atlas texture glyphs are drawn from.</summary>
    public Texture2D texture => atlas.texture;

    public Material? material { get; set; }

    /// <summary>The size a bitmap font was drawn at; 0 for a dynamic font.</summary>
    public int fontSize => bitmap?.fontSize ?? 0;

    /// <summary>Distance between baselines of a bitmap font; for a dynamic font at its default size 16.</summary>
    public int lineHeight => (int)MathF.Round(atlas.LineHeight(bitmap?.fontSize ?? 16));

    public int ascent => (int)MathF.Round(atlas.Ascent(bitmap?.fontSize ?? 16));

    public bool HasCharacter(char c) => atlas.HasCharacter(c);

    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal) =>
        atlas.RequestCharactersInTexture(characters, size, style);

    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal) =>
        atlas.GetCharacterInfo(ch, out info, size, style);
}
