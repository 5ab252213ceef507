/*
 * Feeds the line breaker: BuildRuns scans m_Text once and adds one run per drawn code point,
 * newlines included. At each '<' it asks TryTag, which either consumes a whole tag by changing the
 * bold and italic counts or the colour and size stacks, or refuses, leaving the '<' to become an
 * ordinary run. Each run copies the style in force at that point, so an unclosed tag lasts to the
 * end of the string.
 */
namespace Kiln.UI;

// Rich-text tags: the string turned into runs of styled characters, tags consumed.
public partial class Text
{
    private void BuildRuns()
    {
        runs.Clear();
        colorStack.Clear();
        sizeStack.Clear();
        // Counts rather than flags, so in <b><b>x</b>y</b> the y is still bold.
        var bold = 0;
        var italic = 0;
        var s = m_Text;
        for (var i = 0; i < s.Length; i++)
        {
            var ch = s[i];
            if (m_RichText && ch == '<' && TryTag(s, i, ref bold, ref italic, out var tagEnd))
            {
                // tagEnd is the '>' itself; the loop's increment steps past it.
                i = tagEnd;
                continue;
            }

            var cp = (int)ch;
            if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                // A surrogate pair becomes one run, whose index is that of the second half.
                cp = char.ConvertToUtf32(ch, s[i + 1]);
                i++;
            }

            // Dropped so that "\r\n" breaks the line once.
            if (cp == '\r') continue;
            var style = m_FontStyle;
            if (bold > 0) style |= FontStyle.Bold;
            if (italic > 0) style |= FontStyle.Italic;
            runs.Add(new Run
            {
                cp = cp,
                index = i,
                size = sizeStack.Count > 0 ? sizeStack[^1] : baseSize,
                style = style,
                hasColor = colorStack.Count > 0,
                color = colorStack.Count > 0 ? colorStack[^1] : default,
            });
        }
    }

    private bool TryTag(string s, int at, ref int bold, ref int italic, out int end)
    {
        // Takes the nearest '>', so in "a < b <b>" the first '<' yields " b <b", which is no tag;
        // the scan then goes on and finds the real <b>.
        end = s.IndexOf('>', at + 1);
        if (end < 0) return false;
        var tag = s.AsSpan(at + 1, end - at - 1);
        switch (tag)
        {
            case "b":
                bold++;
                return true;
            case "/b":
                // A closer with nothing open is refused and so drawn as typed.
                if (bold == 0) return false;
                bold--;
                return true;
            case "i":
                italic++;
                return true;
            case "/i":
                if (italic == 0) return false;
                italic--;
                return true;
            case "/color":
                if (colorStack.Count == 0) return false;
                colorStack.RemoveAt(colorStack.Count - 1);
                return true;
            case "/size":
                if (sizeStack.Count == 0) return false;
                sizeStack.RemoveAt(sizeStack.Count - 1);
                return true;
        }

        if (tag.StartsWith("color=") && TryParseColor(tag[6..], out var c))
        {
            colorStack.Add(c);
            return true;
        }

        // The size replaces baseSize and is not scaled by it; zero, negative or unreadable sizes
        // leave the tag as text.
        if (tag.StartsWith("size=") && int.TryParse(tag[5..], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var size) && size > 0)
        {
            sizeStack.Add(size);
            return true;
        }

        return false;
    }

    private static bool TryParseColor(ReadOnlySpan<char> v, out Color32 c)
    {
        c = default;
        // Strips one pair of matching quotes; the length test keeps a lone quote from counting as
        // both ends.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length is not (6 or 8)) return false;
            if (!uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var n)) return false;
            // Six digits get full alpha: FF8000 becomes 0xFF8000FF, read below as 255, 128, 0,
            // 255.
            if (hex.Length == 6) n = (n << 8) | 0xFF;
            c = new Color32((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
            return true;
        }

        // Names match case-sensitively, so "Red" fails and its tag is drawn.
        Color? named = v switch
        {
            "red" => Color.red,
            "green" => Color.green,
            "blue" => Color.blue,
            "white" => Color.white,
            "black" => Color.black,
            "yellow" => Color.yellow,
            "cyan" => Color.cyan,
            "magenta" => Color.magenta,
            "grey" or "gray" => Color.gray,
            "orange" => new Color(1f, 0.647f, 0f, 1f),
            "purple" => new Color(0.5f, 0f, 0.5f, 1f),
            "brown" => new Color(0.647f, 0.165f, 0.165f, 1f),
            "lime" => new Color(0f, 1f, 0f, 1f),
            _ => null,
        };
        if (named is null) return false;
        c = named.Value;
        return true;
    }
}
