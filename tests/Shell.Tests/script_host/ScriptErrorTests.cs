/*
 * Checks the text of script errors and the source maps that translate their positions. The first
 * tests register module files with a Host, load a root script that requires them, and look for the
 * location in the collected output: Errors for byte code, Reports for source. Later ones add a
 * .map file beside the module, first valid and then damaged. The last two theories call SourceMap
 * directly, for decoding, lookup and refusal of bad input.
 */
using System.Text;
using Kiln;
using Qel;

namespace Shell.Tests.ScriptHost;

/// <summary>Script errors as the author reads them: where they happened, in the file the author wrote.</summary>
[Collection("script host")]
public class ScriptErrorTests
{
    private const string Module = "exports.f = function () {\n  var o;\n  return o.foo;\n};\n";

    [Theory]
    [InlineData(false, "Error: TypeError: Cannot read properties of undefined (reading 'foo')", "at require.f (ui/main:3:")]
    [InlineData(true, "Error ByteCode: TypeError: Cannot read properties of undefined (reading 'foo')", "(tsbytes/ui/main.bytes:3:")]
    public void A_runtime_error_in_a_module_names_the_file_line_and_column_and_the_script_stack(bool byteCode, string error, string location)
    {
        using var h = new Host();
        // The byte-code module calls f itself, so it fails while being required; the source module
        // only exports f, and root calls it.
        if (byteCode) h.ByteCodeFile("tsbytes/ui/main.bytes", Module + "exports.f();", "tsbytes/ui/main.bytes");
        else h.Source("tsbytes/ui/main.bytes", Module);
        h.Source("tsbytes/root.bytes", byteCode ? "require('ui/main');" : "require('ui/main').f();");
        h.E.LoadFile("root");
        var text = byteCode ? Assert.Single(h.Errors) : Assert.Single(h.Reports);
        Assert.Contains(error, text);
        Assert.Contains(location, text);
        Assert.Contains("root:1:", text);     // the frame that called it
    }

    [Theory]
    [InlineData(false, "(a:1:10)")]
    [InlineData(true, "at tsbytes/a.bytes:1:10")]
    public void Columns_on_the_first_line_count_from_the_script_not_from_the_engine_wrapper_around_it(bool byteCode, string location)
    {
        using var h = new Host();
        // Counting from 1, column 10 is the start of foo in this text, so any offset added by a
        // wrapper would show in the number.
        const string text = "var o; o.foo;\n";
        if (byteCode) h.ByteCodeFile("tsbytes/a.bytes", text, "tsbytes/a.bytes");
        else h.Source("tsbytes/a.bytes", text);
        h.Source("tsbytes/root.bytes", "require('a');");
        h.E.LoadFile("root");
        Assert.Contains(location, byteCode ? Assert.Single(h.Errors) : Assert.Single(h.Reports));
    }

    [Fact]
    public void A_thrown_string_carries_the_location_it_was_thrown_at()
    {
        using var h = new Host();
        var error = h.Run("var a = 1;\nthrow 'plain text';");
        Assert.Contains("Error: plain text\n", error);
        Assert.Contains("test:2:", error);
    }

    // The script as compiled (4 lines) from a TypeScript file in which the failing line is line 7, column 5.
    private const string Map = """
        {"version":3,"file":"main.js","sources":["tsbytes/ui/main.ts"],"names":[],"mappings":"AAAA;AACA;EAKI;AACA"}
        """;

    [Fact]
    public void Locations_in_a_script_with_a_source_map_name_the_source_file_and_line()
    {
        using var h = new Host();
        h.Source("tsbytes/ui/main.bytes", Module);
        h.Source("tsbytes/ui/main.map", Map);
        h.Source("tsbytes/root.bytes", "require('ui/main').f();");
        h.E.LoadFile("root");
        var text = Assert.Single(h.Reports);
        Assert.Contains("at require.f (tsbytes/ui/main.ts:7:5)", text);
        Assert.DoesNotContain("ui/main:3:", text);
        Assert.Contains("root:1:", text); // no map: as it ran
        Assert.Contains("tsbytes/ui/main.map", h.Read);
    }

    [Fact]
    public void A_damaged_source_map_is_named_once_and_the_locations_stay_as_they_ran()
    {
        using var h = new Host();
        var warnings = new List<string>();
        LogCallback onLog = (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        Debug.logMessageReceived += onLog;
        try
        {
            h.Source("tsbytes/ui/main.bytes", Module + "exports.g = function () { throw new Error('again'); };\n");
            h.Source("tsbytes/ui/main.map", """{"version":3,"sources":["a.ts"],"mappings":"AA!A"}""");
            h.Source("tsbytes/root.bytes", "require('ui/main').g();");
            h.E.LoadFile("root");
            Assert.Contains("(ui/main:5:", Assert.Single(h.Reports));
            Assert.Single(warnings, w => w.Contains("tsbytes/ui/main.map: source map has '!' in its mappings"));
        }
        finally
        {
            // The log event is static, so a handler left attached would go on collecting warnings
            // from later tests.
            Debug.logMessageReceived -= onLog;
        }
    }

    [Theory]
    // Relative fields carry across lines and segments; the column starts again on each line.
    [InlineData("AAAA;AACA,IAAI;EAKI", 2, 9, "a.ts", 2, 5)]
    [InlineData("AAAA;AACA,IAAI;EAKI", 2, 1, "a.ts", 2, 1)]
    [InlineData("AAAA;AACA,IAAI;EAKI", 3, 40, "a.ts", 7, 9)]
    [InlineData("AAAA;;EAKI", 2, 1, null, 0, 0)]                    // a line without segments
    [InlineData("AAAA", 9, 1, null, 0, 0)]                           // beyond the map
    [InlineData("AAAA,KCAE", 1, 6, "b.ts", 1, 3)]                     // a second source
    [InlineData("gBAAsB", 1, 17, "a.ts", 1, 23)]                     // numbers of more than one digit: 16 and 22
    [InlineData("AAAA,C", 1, 2, "a.ts", 1, 1)]                       // a one-field segment maps nothing
    public void Mappings_decode_from_base64_vlq(string mappings, int line, int column, string? file, int srcLine, int srcColumn)
    {
        // With two dollar signs only doubled braces interpolate, so the single braces of the JSON
        // stay literal.
        var map = SourceMap.Parse(Encoding.UTF8.GetBytes($$"""{"version":3,"sources":["a.ts","b.ts"],"mappings":"{{mappings}}"}"""));
        var found = map.Find(line, column);
        if (file is null) Assert.Null(found);
        else Assert.Equal((file, srcLine, srcColumn), found);
    }

    /// <summary>
    /// Each map breaks one rule: ACAA steps to source index 1 when there is one source, and the g
    /// in Ag has its continuation bit set with no digit after it. The message must name the rule
    /// that was broken.
    /// </summary>
    [Theory]
    [InlineData("""{"version":2,"sources":[],"mappings":""}""", "not version 3")]
    [InlineData("""{"version":3,"sources":["a.ts"],"mappings":"AAAA,AC"}""", "has 2 fields")]
    [InlineData("""{"version":3,"sources":["a.ts"],"mappings":"ACAA"}""", "outside its sources")]
    [InlineData("""{"version":3,"sources":["a.ts"],"mappings":"Ag"}""", "ends inside a number")]
    [InlineData("not json", "not JSON")]
    public void A_map_that_does_not_decode_is_refused_with_the_reason(string json, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => SourceMap.Parse(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(reason, e.Message);
    }
}
