using System.Text.Json;

namespace Qel;

/// <summary>
/// A compiler's source map (version 3): for a position in the script as it runs, the position in the file the
/// author wrote. Only what error locations need is kept: per generated line, its segments' start columns with
/// their source file, line and column.
/// </summary>
/// <remarks>
/// "mappings" holds one group per generated line, separated by ";"; a group holds segments separated by ",";
/// a segment is 1, 4 or 5 Base64 VLQ numbers (generated column, source index, source line, source column, name
/// index). The generated column starts again from 0 on each line; every other field is relative to its value in
/// the segment before, across lines.
/// </remarks>
public sealed class SourceMap
{
    private readonly string[] sources;
    private readonly Segment[][] lines;

    private readonly record struct Segment(int column, int source, int line, int sourceColumn);

    private SourceMap(string[] sources, Segment[][] lines)
    {
        this.sources = sources;
        this.lines = lines;
    }

    /// <summary>Reads the JSON of a map; a map that is not version 3 or whose mappings do not decode is an
    /// <see cref="InvalidDataException"/>.</summary>
    public static SourceMap Parse(byte[] json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("source map is not JSON: " + e.Message);
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || v.GetInt32() != 3)
                throw new InvalidDataException("source map is not version 3");
            var sourceRoot = root.TryGetProperty("sourceRoot", out var sr) && sr.ValueKind == JsonValueKind.String ? sr.GetString() ?? "" : "";
            if (sourceRoot.Length > 0 && !sourceRoot.EndsWith('/')) sourceRoot += "/";
            var sources = root.TryGetProperty("sources", out var s) && s.ValueKind == JsonValueKind.Array
                ? s.EnumerateArray().Select(e => sourceRoot + (e.GetString() ?? "")).ToArray()
                : Array.Empty<string>();
            var mappings = root.TryGetProperty("mappings", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() ?? "" : "";
            return new SourceMap(sources, Decode(mappings, sources.Length));
        }
    }

    private static Segment[][] Decode(string mappings, int sourceCount)
    {
        var result = new List<Segment[]>();
        var line = new List<Segment>();
        int source = 0, sourceLine = 0, sourceColumn = 0;
        var column = 0;
        var i = 0;
        var fields = new int[5];
        while (i <= mappings.Length)
        {
            if (i == mappings.Length || mappings[i] == ';')
            {
                result.Add(line.ToArray());
                line.Clear();
                column = 0;
                i++;
                continue;
            }

            if (mappings[i] == ',')
            {
                i++;
                continue;
            }

            var n = 0;
            while (i < mappings.Length && mappings[i] is not (',' or ';'))
            {
                if (n == 5) throw new InvalidDataException("source map segment has more than 5 fields");
                fields[n++] = ReadVlq(mappings, ref i);
            }

            if (n is not (1 or 4 or 5)) throw new InvalidDataException($"source map segment has {n} fields");
            column += fields[0];
            if (n == 1) continue;
            source += fields[1];
            sourceLine += fields[2];
            sourceColumn += fields[3];
            if (source < 0 || source >= sourceCount || column < 0 || sourceLine < 0 || sourceColumn < 0)
                throw new InvalidDataException("source map segment points outside its sources");
            line.Add(new Segment(column, source, sourceLine, sourceColumn));
        }

        // Compilers write segments in column order; a hand-edited map may not.
        foreach (var l in result) Array.Sort(l, (a, b) => a.column.CompareTo(b.column));
        return result.ToArray();
    }

    private static int ReadVlq(string s, ref int i)
    {
        var value = 0;
        var shift = 0;
        while (true)
        {
            if (i >= s.Length) throw new InvalidDataException("source map ends inside a number");
            var digit = Base64(s[i++]);
            if (digit < 0) throw new InvalidDataException($"source map has '{s[i - 1]}' in its mappings");
            if (shift > 30) throw new InvalidDataException("source map number too large");
            value |= (digit & 31) << shift;
            shift += 5;
            if ((digit & 32) == 0) break;
        }

        return (value & 1) != 0 ? -(value >>> 1) : value >>> 1;
    }

    private static int Base64(char c) => c switch
    {
        >= 'A' and <= 'Z' => c - 'A',
        >= 'a' and <= 'z' => c - 'a' + 26,
        >= '0' and <= '9' => c - '0' + 52,
        '+' => 62,
        '/' => 63,
        _ => -1,
    };

    /// <summary>The author's file, line and column (1-based) for a generated line and column (1-based), or null
    /// when the map says nothing about that line.</summary>
    public (string file, int line, int column)? Find(int line, int column)
    {
        if (line < 1 || line > lines.Length) return null;
        var segments = lines[line - 1];
        if (segments.Length == 0) return null;
        // The segment that starts at or before the column; a column before the first segment belongs to it too.
        var at = 0;
        for (var k = 0; k < segments.Length && segments[k].column <= column - 1; k++) at = k;
        var seg = segments[at];
        return (sources[seg.source], seg.line + 1, seg.sourceColumn + 1);
    }
}
