using Kiln;

namespace Shell.UI;

// Bracket markup and symbol codes. Tags compare case-sensitively; a "[" that starts no tag is drawn as typed.
public partial class UIText
{
    /// <summary>
    /// Recognises a tag at <paramref name="i"/> and moves past it. Each stage needs enough characters left; when
    /// fewer remain, no later stage is tried.
    /// </summary>
    private bool ParseSymbol(string t, ref int i)
    {
        var left = t.Length - i;
        if (left < 3 || t[i] != '[') return false;
        if (t[i + 2] == ']')
        {
            switch (t[i + 1])
            {
                case '-':
                    if (colorStack.Count > 0) colorStack.RemoveAt(colorStack.Count - 1);
                    i += 3;
                    return true;
                case 'b':
                    bold = true;
                    i += 3;
                    return true;
                case 'i':
                    italic = true;
                    i += 3;
                    return true;
                case 'u':
                    underline = true;
                    i += 3;
                    return true;
                case 's':
                    strike = true;
                    i += 3;
                    return true;
                case 'c':
                    ignoreColor = true;
                    i += 3;
                    return true;
            }
        }

        if (left < 4) return false;
        if (t[i + 3] == ']')
        {
            if (t[i + 1] == '/')
            {
                var known = true;
                switch (t[i + 2])
                {
                    case 'b': bold = false; break;
                    case 'i': italic = false; break;
                    case 'u': underline = false; break;
                    case 's': strike = false; break;
                    case 'c': ignoreColor = false; break;
                    default: known = false; break;
                }

                if (known)
                {
                    i += 4;
                    return true;
                }
            }
            else if (IsHex(t[i + 1]) && IsHex(t[i + 2]))
            {
                // A two-digit code (an alpha step elsewhere) means nothing here; it is consumed unseen.
                i += 4;
                return true;
            }
        }

        if (left < 5) return false;
        if (t[i + 4] == ']')
        {
            if (Is(t, i, "[sub]"))
            {
                scriptLevel = 1;
                i += 5;
                return true;
            }

            if (Is(t, i, "[sup]"))
            {
                scriptLevel = 2;
                i += 5;
                return true;
            }

            if (Is(t, i, "[end]"))
            {
                endOfMarkup = true;
                i += 5;
                markupEnd = i;
                return true;
            }
        }

        if (left < 6) return false;
        if (t[i + 5] == ']')
        {
            if (Is(t, i, "[/sub]") || Is(t, i, "[/sup]"))
            {
                scriptLevel = 0;
                i += 6;
                return true;
            }

            if (Is(t, i, "[/url]"))
            {
                i += 6;
                return true;
            }
        }

        if (string.CompareOrdinal(t, i + 1, "url=", 0, 4) == 0)
        {
            // Layout keeps nothing of the target; hit-testing reads it from the string.
            var close = t.IndexOf(']', i + 4);
            i = close < 0 ? t.Length : close + 1;
            return true;
        }

        if (left < 8) return false;
        if (t[i + 7] == ']')
        {
            var c = ParseColor24(t, i + 1);
            if (!SameHex(EncodeColor24Bits(c), 6, t, i + 1)) return false;
            c.a = passColor.a;
            colorStack.Add(c);
            i += 8;
            return true;
        }

        if (left < 10 || t[i + 9] != ']') return false;
        var c32 = ParseColor32(t, i + 1);
        if (!SameHex((uint)ColorToInt(c32), 8, t, i + 1)) return false;
        colorStack.Add(c32);
        i += 10;
        return true;
    }

    private static bool Is(string t, int at, string tag) => string.CompareOrdinal(t, at, tag, 0, tag.Length) == 0;

    /// <summary>
    /// The first atlas name (in list order, not the longest) that the text spells from <paramref name="i"/>; on a
    /// match <paramref name="i"/> moves to the name's last character.
    /// </summary>
    private bool MatchSymbol(string t, ref int i, out RectTransform? template)
    {
        template = null;
        if (altas is null || !altas) return false;
        var names = altas.GetMatchNames();
        if (names.Length == 0) return false;
        var left = t.Length - i;
        for (var n = 0; n < names.Length; n++)
        {
            var name = names[n];
            if (string.IsNullOrEmpty(name) || name.Length > left) continue;
            if (string.CompareOrdinal(t, i, name, 0, name.Length) != 0) continue;
            var go = altas.onMatch(name);
            if (go is null || !go) return false;
            template = go.GetComponent<RectTransform>();
            if (template is null) return false;
            i += name.Length - 1;
            return true;
        }

        return false;
    }

    /// <summary>"0"-"9" give 0-9, "A"-"F" and "a"-"f" give 10-15, anything else 15.</summary>
    public static int HexToDecimal(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'A' and <= 'F' => ch - 'A' + 10,
        >= 'a' and <= 'f' => ch - 'a' + 10,
        _ => 15,
    };

    public static bool IsHex(char ch) => ch is >= '0' and <= '9' or >= 'A' and <= 'F' or >= 'a' and <= 'f';

    private static float Channel(string t, int at) => (HexToDecimal(t[at]) * 16 + HexToDecimal(t[at + 1])) * 0.003921569f;

    public static Color ParseColor24(string text, int offset) =>
        new(Channel(text, offset), Channel(text, offset + 2), Channel(text, offset + 4), 1f);

    public static Color ParseColor32(string text, int offset) =>
        new(Channel(text, offset), Channel(text, offset + 2), Channel(text, offset + 4), Channel(text, offset + 6));

    /// <summary>R&lt;&lt;24 | G&lt;&lt;16 | B&lt;&lt;8 | A, each channel × 255 rounded.</summary>
    public static int ColorToInt(Color c)
    {
        var r = (int)MathF.Round(c.r * 255f);
        var g = (int)MathF.Round(c.g * 255f);
        var b = (int)MathF.Round(c.b * 255f);
        var a = (int)MathF.Round(c.a * 255f);
        return (r << 24) | (g << 16) | (b << 8) | a;
    }

    public static string DecimalToHex8(int num) => (num & 0xFF).ToString("X2");

    public static string DecimalToHex24(int num) => (num & 0xFFFFFF).ToString("X6");

    public static string DecimalToHex32(int num) => num.ToString("X8");

    public static string EncodeColor24(Color c) => DecimalToHex24((int)EncodeColor24Bits(c));

    public static string EncodeColor32(Color c) => DecimalToHex32(ColorToInt(c));

    private static uint EncodeColor24Bits(Color c) => (uint)ColorToInt(c) >> 8;

    /// <summary>
    /// Whether <paramref name="digits"/> upper-case hex digits of <paramref name="value"/> equal the text's digits
    /// upper-cased: the re-encoding test, without building either string. It passes exactly when every digit is hex.
    /// </summary>
    private static bool SameHex(uint value, int digits, string t, int at)
    {
        for (var k = 0; k < digits; k++)
        {
            var nibble = (int)((value >> ((digits - 1 - k) * 4)) & 0xF);
            var expected = (char)(nibble < 10 ? '0' + nibble : 'A' + nibble - 10);
            if (char.ToUpperInvariant(t[at + k]) != expected) return false;
        }

        return true;
    }
}
