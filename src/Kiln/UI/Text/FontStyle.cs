namespace Kiln;

/// <summary>The style of glyphs asked of a font.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
