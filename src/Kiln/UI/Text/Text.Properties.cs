namespace Kiln.UI;

// The settings of a text that change its layout: each marks the mesh and the layout for rebuilding.
public partial class Text
{
    public virtual string text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (string.Equals(m_Text, value, StringComparison.Ordinal)) return;
            m_Text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public int fontSize
    {
        get => m_FontSize;
        set => SetLayoutProperty(ref m_FontSize, Math.Max(0, value));
    }

    public FontStyle fontStyle
    {
        get => m_FontStyle;
        set => SetLayoutProperty(ref m_FontStyle, value);
    }

    /// <summary>Line height as a multiple of the font's own.</summary>
    public float lineSpacing
    {
        get => m_LineSpacing;
        set => SetLayoutProperty(ref m_LineSpacing, value);
    }

    public TextAnchor alignment
    {
        get => m_Alignment;
        set => SetLayoutProperty(ref m_Alignment, value);
    }

    public bool alignByGeometry { get; set; }

    public HorizontalWrapMode horizontalOverflow
    {
        get => m_HorizontalOverflow;
        set => SetLayoutProperty(ref m_HorizontalOverflow, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => m_VerticalOverflow;
        set => SetLayoutProperty(ref m_VerticalOverflow, value);
    }

    public bool supportRichText
    {
        get => m_RichText;
        set => SetLayoutProperty(ref m_RichText, value);
    }

    /// <summary>
    /// Screen pixels per canvas unit: glyphs are rasterised at the size they show on the screen (a 40-unit text on a
    /// canvas scaled by 0.5 is drawn from 20-pixel glyphs), so they stay sharp at any scale.
    /// </summary>
    public float pixelsPerUnit
    {
        get
        {
            var c = canvas;
            if (c is null || c.rootCanvas.renderMode == RenderMode.WorldSpace) return 1f;
            var s = c.scaleFactor;
            return s > 0f && float.IsFinite(s) ? s : 1f;
        }
    }

    [NonSerialized]
    private float rasterScale = 1f;

    /// <summary>The atlas size of glyphs for a run of <paramref name="size"/> units.</summary>
    private int RasterSize(int size) => Math.Max(1, (int)MathF.Round(size * rasterScale));

    /// <summary>The laid-out lines of the last fill.</summary>
    [field: NonSerialized]
    public int lineCount { get; private set; }

    private void SetLayoutProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }
}
