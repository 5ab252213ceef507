namespace Kiln.UI;

// Caret geometry for input fields: where a caret stands, which character a point falls on, selection quads.
public partial class Text
{
    /// <summary>
    /// Where a caret before character <paramref name="charIndex"/> of <see cref="text"/> stands, in local space: the
    /// bottom of the line and its height. Uses the same layout as the mesh fill.
    /// </summary>
    public bool TryGetCaret(int charIndex, out Vector2 bottom, out float height)
    {
        bottom = Vector2.zero;
        height = 0f;
        var atlas = Atlas;
        if (atlas is null) return false;
        var r = rectTransform.rect;
        baseSize = fontSizeUsedForBestFit > 0 ? fontSizeUsedForBestFit : m_FontSize;
        Layout(r.width, m_HorizontalOverflow == HorizontalWrapMode.Wrap, false, out _, out var totalHeight);
        var pivot = GetTextAnchorPivot(m_Alignment);
        var top = pivot.y >= 1f ? r.yMax : pivot.y > 0f ? r.center.y + totalHeight * 0.5f : r.yMin + totalHeight;
        var y = top;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var x = r.xMin + (r.width - line.width) * pivot.x;
            var last = li == lines.Count - 1;
            for (var i = line.start; i < line.end; i++)
            {
                if (runs[i].index >= charIndex)
                {
                    bottom = new Vector2(x, y - line.height);
                    height = line.height;
                    return true;
                }

                x += runs[i].advance;
            }

            var nextStart = last ? int.MaxValue : lines[li + 1].start < runs.Count ? runs[lines[li + 1].start].index : int.MaxValue;
            if (last || charIndex < nextStart)
            {
                bottom = new Vector2(x, y - line.height);
                height = line.height;
                return true;
            }

            y -= line.height;
        }

        height = atlas.LineHeight(RasterSize(baseSize)) / rasterScale;
        bottom = new Vector2(r.xMin + r.width * pivot.x, top - height);
        return true;
    }

    /// <summary>
    /// The index in <see cref="text"/> a caret placed at <paramref name="local"/> (local space) stands before: the
    /// nearest line by height, then the nearer side of the character under the point. Uses the mesh fill's layout.
    /// </summary>
    public int GetCharacterIndexFromPosition(Vector2 local)
    {
        if (Atlas is null || !PrepareCaretLayout(out var r, out var top, out var pivot) || lines.Count == 0) return 0;
        var y = top;
        var li = 0;
        for (; li < lines.Count - 1; li++)
        {
            if (local.y >= y - lines[li].height) break;
            y -= lines[li].height;
        }

        var line = lines[li];
        var x = r.xMin + (r.width - line.width) * pivot.x;
        for (var i = line.start; i < line.end; i++)
        {
            var run = runs[i];
            if (run.cp == '\n') return StartIndex(i);
            if (local.x < x + run.advance * 0.5f) return StartIndex(i);
            x += run.advance;
        }

        // Past the end of a wrapped line the caret goes after its last character (before the spaces it broke at).
        return line.end < runs.Count ? StartIndex(line.end) : m_Text.Length;
    }

    /// <summary>
    /// Adds one quad per line covering the characters from <paramref name="start"/> up to <paramref name="end"/>
    /// (indices into <see cref="text"/>), in local space: how a text field shows its selection.
    /// </summary>
    public void AddSelectionQuads(VertexHelper vh, int start, int end, Color32 c)
    {
        if (end <= start || Atlas is null || !PrepareCaretLayout(out var r, out var top, out var pivot)) return;
        var y = top;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var x = r.xMin + (r.width - line.width) * pivot.x;
            var x0 = float.NaN;
            var x1 = x;
            for (var i = line.start; i < line.end; i++)
            {
                var idx = StartIndex(i);
                if (idx >= start && idx < end)
                {
                    if (float.IsNaN(x0)) x0 = x;
                    x1 = x + runs[i].advance;
                }

                x += runs[i].advance;
            }

            if (!float.IsNaN(x0))
            {
                var v = vh.currentVertCount;
                var y0 = y - line.height;
                vh.AddVert(new Vector3(x0, y0), c, Vector2.zero);
                vh.AddVert(new Vector3(x0, y), c, Vector2.zero);
                vh.AddVert(new Vector3(x1, y), c, Vector2.zero);
                vh.AddVert(new Vector3(x1, y0), c, Vector2.zero);
                vh.AddTriangle(v, v + 1, v + 2);
                vh.AddTriangle(v + 2, v + 3, v);
            }

            y -= line.height;
        }
    }

    // A run of a character outside the basic plane stores the index of its second UTF-16 unit; a caret goes before the first.
    private int StartIndex(int run)
    {
        var i = runs[run].index;
        return i > 0 && runs[run].cp > 0xFFFF ? i - 1 : i;
    }

    private bool PrepareCaretLayout(out Rect r, out float top, out Vector2 pivot)
    {
        r = rectTransform.rect;
        baseSize = fontSizeUsedForBestFit > 0 ? fontSizeUsedForBestFit : m_FontSize;
        Layout(r.width, m_HorizontalOverflow == HorizontalWrapMode.Wrap, false, out _, out var totalHeight);
        pivot = GetTextAnchorPivot(m_Alignment);
        top = pivot.y >= 1f ? r.yMax : pivot.y > 0f ? r.center.y + totalHeight * 0.5f : r.yMin + totalHeight;
        return true;
    }
}
