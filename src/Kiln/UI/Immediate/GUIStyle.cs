namespace Kiln;

/// <summary>The colours of a style in one state.</summary>
public class GUIStyleState
{
    public Color textColor { get; set; } = Color.black;
}

/// <summary>How an immediate label is drawn: font, size, alignment, wrapping, rich text and text colour.</summary>
public class GUIStyle
{
    public GUIStyle()
    {
    }

    public GUIStyle(GUIStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        font = other.font;
        fontSize = other.fontSize;
        fontStyle = other.fontStyle;
        alignment = other.alignment;
        wordWrap = other.wordWrap;
        richText = other.richText;
        normal = new GUIStyleState { textColor = other.normal.textColor };
    }

    public Font? font { get; set; }

    /// <summary>Pixels; 0 takes 14.</summary>
    public int fontSize { get; set; }

    public FontStyle fontStyle { get; set; }

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    public bool wordWrap { get; set; }

    public bool richText { get; set; } = true;

    public GUIStyleState normal { get; set; } = new();

    public static GUIStyle none => new();
}
