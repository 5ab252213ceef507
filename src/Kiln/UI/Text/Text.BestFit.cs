namespace Kiln.UI;

// Best fit: the largest size in a range whose layout fits the rectangle.
public partial class Text
{
    /// <summary>Draw at the largest size from <see cref="resizeTextMinSize"/> to <see cref="resizeTextMaxSize"/> that fits the rectangle (dynamic fonts).</summary>
    public bool resizeTextForBestFit
    {
        get => m_BestFit;
        set => SetLayoutProperty(ref m_BestFit, value);
    }

    public int resizeTextMinSize
    {
        get => m_MinSize;
        set => SetLayoutProperty(ref m_MinSize, Math.Max(0, value));
    }

    public int resizeTextMaxSize
    {
        get => m_MaxSize;
        set => SetLayoutProperty(ref m_MaxSize, Math.Max(0, value));
    }

    /// <summary>The size the last mesh was drawn at: the best-fit size when that is on, otherwise <see cref="fontSize"/>.</summary>
    [NotInLayout]
    public int fontSizeUsedForBestFit { get; private set; }

    /// <summary>
    /// The largest size in the best-fit range whose layout fits the rectangle: all lines within its height and, when
    /// not wrapping, the widest line within its width. Falls to the smallest size when none fits. A bitmap font is drawn
    /// at its own size and never resized.
    /// </summary>
    private int FitSize(GlyphAtlas atlas, Rect r)
    {
        if (!m_BestFit || !atlas.dynamic) return m_FontSize;
        var lo = Math.Max(1, Math.Min(m_MinSize, m_MaxSize));
        var hi = Math.Max(lo, m_MaxSize);
        var best = lo;
        var wrap = m_HorizontalOverflow == HorizontalWrapMode.Wrap;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            baseSize = mid;
            Layout(r.width, wrap, false, out var w, out var h);
            if (h <= r.height + 0.01f && (wrap || w <= r.width + 0.01f))
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return best;
    }
}
