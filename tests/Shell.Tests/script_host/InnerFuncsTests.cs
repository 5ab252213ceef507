/*
 * Checks the double-underscore functions that scripts call as globals, mostly by evaluating an
 * expression in a fresh Host and comparing the resulting text. Their failures differ in kind: a
 * bad format raises a catchable script error, while a wrong argument count for __parse_bjson is
 * logged and yields undefined. The final theory calls ModSearcher.JoinPath directly and needs no
 * engine.
 */
using Qel;

namespace Shell.Tests.ScriptHost;

[Collection("script host")]
public class InnerFuncsTests
{
    /// <summary>
    /// Without further arguments the format text is returned untouched, so "{{b}}" keeps its
    /// doubled braces. With arguments .NET formatting applies: true prints as "True", and 0.1 + 0.2
    /// as "0.3" where script's own String() gives 0.30000000000000004.
    /// </summary>
    [Theory]
    [InlineData("__format('a {0} {{b}}')", "a {0} {{b}}")]
    [InlineData("__format('{0}|{1}|{2}|{3}', 1, true, 'x', 0.1 + 0.2)", "1|True|x|0.3")]
    [InlineData("__format('{0}|{1}|{2}', function(){}, {}, null)", "<ts:fuction>|<ts:object>|<null>")]
    [InlineData("__format('[{0,4}] {1:F2}', 7, 3.14159)", "[   7] 3.14")]
    [InlineData("__format('{0}', new Test.Thing(4))", "thing4")]
    [InlineData("typeof __format()", "undefined")]
    [InlineData("__workSpace()", "tsbytes/")]
    [InlineData("__is_cs_object(new Test.Thing(1)) + ',' + __is_cs_object({})", "true,false")]
    [InlineData("typeof __read_alltext('/nonexistent/qel-test.txt')", "undefined")]
    public void Built_in_functions(string expr, string expected)
    {
        using var h = new Host();
        Assert.Equal(expected, h.Eval(expr));
    }

    [Fact]
    public void A_bad_format_is_a_script_error_with_the_host_text()
    {
        using var h = new Host();
        // Index 3 with a single argument makes the host formatter throw, and the script error's
        // message carries the exception's type name.
        Assert.Equal("true", h.Eval("(function(){ try { __format('{3}', 1); } catch (e) { return e.message.indexOf('FormatException') >= 0; } })()"));
    }

    [Fact]
    public void Read_alltext_reads_a_real_file_by_its_byte_order_mark()
    {
        using var h = new Host();
        var path = Path.Combine(Path.GetTempPath(), "qel-" + Guid.NewGuid().ToString("N") + ".txt");
        // Little-endian UTF-16 with a byte order mark; read as UTF-8 the text would not match.
        File.WriteAllText(path, "文字 ok", new System.Text.UnicodeEncoding(false, true));
        try
        {
            // JSON quoting turns the path into a valid script string, even with backslashes in it.
            Assert.Equal("文字 ok", h.Eval("__read_alltext(" + System.Text.Json.JsonSerializer.Serialize(path) + ")"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Parse_bjson_runs_byte_code_data_and_refuses_other_argument_counts()
    {
        using var h = new Host();
        var data = ByteCode.Compile("return { a: [1, 2], b: '字' };"u8.ToArray(), "data");
        // The byte code reaches script as a plain array of numbers, which __parse_bjson accepts.
        h.Ok("globalThis.data = [" + string.Join(",", data) + "];");
        Assert.Equal("2,字", h.Eval("(function(){ var v = __parse_bjson(data); return v.a[1] + ',' + v.b; })()"));
        Assert.Equal("undefined", h.Eval("typeof __parse_bjson(data, 1)"));
        Assert.Contains(h.Errors, e => e.EndsWith("arg count error!"));
    }

    [Fact]
    public void Reg_global_and_bugReport()
    {
        using var h = new Host();
        h.Ok("__reg_global('G', { v: 3 }); __bugReport('from script');");
        Assert.Equal("3", h.Eval("G.v"));
        Assert.Equal("from script", h.Reports[^1]);
    }

    [Theory]
    [InlineData("tsbytes/", "a/b.bytes", "tsbytes/a/b.bytes")]
    [InlineData("tsbytes", "a/b.bytes", "tsbytes/a/b.bytes")]
    [InlineData("", "a/b.bytes", "a/b.bytes")]
    [InlineData("tsbytes", "/abs/b.bytes", "/abs/b.bytes")]
    public void Module_paths_get_one_slash(string ws, string name, string expected)
    {
        // A slash is added only if a non-empty work space lacks one, and a name that starts with a
        // slash ignores the work space.
        Assert.Equal(expected, ModSearcher.JoinPath(ws, name));
    }
}
