/*
 * Turns m_Text into the lines list that the mesh fill and the preferred sizes read. Layout has
 * BuildRuns refill runs, takes each run's advance from the atlas, then cuts lines greedily and has
 * MeasureLine size each one. Callers must set baseSize and have a non-null Atlas first. Both runs
 * and lines are overwritten by each pass, and widths and heights are in canvas units, not atlas
 * pixels.
 */
namespace Kiln.UI;

// Line breaking: the runs broken into lines for a width, ideographs breaking anywhere, lines measured.
public partial class Text
{
    /// <summary>Breaks the string into lines for a width; the sizes are the widest line and the height of the kept lines.</summary>
    private void Layout(float width, bool wrap, bool truncate, out float totalWidth, out float totalHeight)
    {
        BuildRuns();
        var font = Atlas!;
        // Set before the first RasterSize call, which multiplies by it; advances are divided by it
        // again below.
        rasterScale = font.dynamic ? pixelsPerUnit : 1f;
        for (var i = 0; i < runs.Count; i++) font.Request(runs[i].cp, RasterSize(runs[i].size), runs[i].style);
        font.FlushRebuild();
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            run.advance = run.cp == '\n' ? 0f : font.TryGetGlyph(run.cp, RasterSize(run.size), run.style, out var g) ? g.advance / rasterScale : 0f;
            runs[i] = run;
        }

        lines.Clear();
        totalWidth = 0f;
        totalHeight = 0f;
        var maxHeight = truncate ? rectTransform.rect.height : float.PositiveInfinity;
        var lineStart = 0;
        while (true)
        {
            var x = 0f;
            var lastBreak = -1;
            var end = lineStart;
            var next = runs.Count;
            var hardBreak = false;
            for (; end < runs.Count; end++)
            {
                var run = runs[end];
                if (run.cp == '\n')
                {
                    next = end + 1;
                    hardBreak = true;
                    break;
                }

                // Ideographs need no spaces: a line may break before and after each.
                var ideograph = IsIdeograph(run.cp);
                if (ideograph && end > lineStart) lastBreak = end;
                // The first run of a line is accepted even when too wide, so each pass advances.
                // With width 30 and advances of 10, "ab cde" overflows at c and goes back to
                // lastBreak 3, giving "ab " and "cde"; a word without a break point is cut where
                // it overflows.
                if (wrap && end > lineStart && run.cp != ' ' && x + run.advance > width + 0.01f)
                {
                    if (lastBreak > lineStart) end = lastBreak;
                    next = end;
                    while (next < runs.Count && runs[next].cp == ' ') next++;
                    break;
                }

                x += run.advance;
                if (run.cp == ' ' || ideograph) lastBreak = end + 1;
            }

            var line = MeasureLine(lineStart, end);
            if (totalHeight + line.height > maxHeight + 0.01f) break;
            lines.Add(line);
            totalHeight += line.height;
            totalWidth = Mathf.Max(totalWidth, line.width);
            // A newline that ends the text still yields one more, empty line.
            if (next >= runs.Count && !hardBreak) break;
            lineStart = next;
        }
    }

    private Line MeasureLine(int start, int end)
    {
        var font = Atlas!;
        var w = 0f;
        // Trailing spaces stay in the line's range but not in its width, so they don't shift
        // aligned text.
        var trailing = end;
        while (trailing > start && runs[trailing - 1].cp == ' ') trailing--;
        for (var i = start; i < trailing; i++) w += runs[i].advance;
        // Starting from baseSize gives an empty line its height and stops smaller tagged runs from
        // shrinking a line.
        var size = baseSize;
        for (var i = start; i < end; i++) size = Math.Max(size, runs[i].size);
        return new Line
        {
            start = start,
            end = end,
            width = w,
            height = font.LineHeight(RasterSize(size)) / rasterScale * m_LineSpacing,
            ascent = font.Ascent(RasterSize(size)) / rasterScale,
        };
    }

    private static bool IsIdeograph(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
}
