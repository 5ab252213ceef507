/*
 * Runs the content build on small script trees written to temporary folders and inspects the
 * bundles or the error text that result. Write lays out the sources and Build calls the tool with
 * the committed typings, returning its exit code and stderr. The success test builds the same tree
 * twice, first with script text kept readable so the compiled JavaScript and source map can be
 * examined, then with byte code. The remaining tests expect exit code 1 and a message that leads
 * to the faulty line or the missing tool.
 */
using System.Text;
using System.Text.Json;
using ContentBuild;

namespace Shell.Tests.Resources;

/// <summary>TypeScript scripts go through the real compiler (strict, against the committed typings) on their way to byte code.</summary>
public sealed class TypeScriptBuildTests
{
    private static readonly string Typings = Path.Combine(Repo.Root, "content", "typings", "shell.d.ts");

    /// <summary>
    /// Creates missing parent folders and replaces an existing file; the fault theory relies on the
    /// replacement.
    /// </summary>
    private static void Write(string root, string path, string text)
    {
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Extra arguments go after the fixed ones. Typings are passed on each call, so a test that
    /// needs them absent has to call Tool.Run itself.
    /// </summary>
    private static (int code, string stderr) Build(string content, string outFolder, params string[] extra)
    {
        var (code, _, stderr) = Tool.Run(new[] { "build", content, "--out", outFolder, "--version", "1", "--preset", "0", "--typings", Typings }.Concat(extra).ToArray());
        return (code, stderr);
    }

    [Fact]
    public void A_typescript_script_becomes_byte_code_with_its_source_map_beside_it_and_plain_javascript_still_runs_beside_it()
    {
        using var dir = new TempFolder();
        var content = dir.File("content");
        Write(content, "tsbytes/ui/util.ts", "export function add(a: number, b: number): number {\n    return a + b;\n}\n");
        Write(content, "tsbytes/ui/main.ts", "import { add } from \"./util\";\n\nexport const three: number = add(1, 2);\nGame.Log.log(\"three \" + three);\n");
        Write(content, "tsbytes/ui/types.d.ts", "declare const DEBUG_BUILD: boolean | undefined;\n");
        Write(content, "tsbytes/old.js", "exports.main = require('ui/main').three;\n");
        // With --source-scripts the bundle holds JavaScript text instead of byte code, which the
        // text checks below depend on.
        var (code, stderr) = Build(content, dir.File("out"), "--source-scripts");
        Assert.True(code == 0, stderr);

        var objects = KilnBundlePacker.Read(File.ReadAllBytes(dir.File("out/streaming/tsbytes/ui.ab"))).objects;
        // Cutting off the common folder prefix leaves the file names. The asserted order fixes the
        // indexes used next: objects[0] is main's script and objects[1] its map.
        Assert.Equal(new[] { "main.bytes", "main.map", "util.bytes", "util.map" }, objects.Select(o => o.name["assets/assetsources/tsbytes/ui/".Length..]));
        var js = Encoding.UTF8.GetString(objects[0].bytes);
        // The import has turned into a require call with its relative path intact, and the map is
        // shipped as a separate object, so the script carries no comment pointing to it.
        Assert.Contains("require(\"./util\")", js);
        Assert.DoesNotContain("sourceMappingURL", js);
        using var map = JsonDocument.Parse(objects[1].bytes);
        Assert.Equal(3, map.RootElement.GetProperty("version").GetInt32());
        // The source is named by its path inside the content folder, not by the temporary folder's
        // absolute path, which would differ from run to run.
        Assert.Equal(new[] { "tsbytes/ui/main.ts" }, map.RootElement.GetProperty("sources").EnumerateArray().Select(s => s.GetString()));
        Assert.NotEqual("", map.RootElement.GetProperty("mappings").GetString());
        Assert.False(File.Exists(dir.File("out/streaming/tsbytes/ui/types.ab")), "a declaration file ships nowhere");

        // The default build stores byte code; the engine runs it with the plain JavaScript module requiring it.
        var (code2, stderr2) = Build(content, dir.File("out2"));
        Assert.True(code2 == 0, stderr2);
        var bytes = KilnBundlePacker.Read(File.ReadAllBytes(dir.File("out2/streaming/tsbytes/ui.ab"))).objects[0].bytes;
        Assert.True(Qel.ByteCode.IsByteCode(bytes));
        // A plain JavaScript module yields a single object, whereas each TypeScript module in the
        // first build yielded two, the script and its map.
        Assert.Equal(KilnBundlePacker.Read(File.ReadAllBytes(dir.File("out2/streaming/tsbytes/old.ab"))).objects.Count, 1);
    }

    /// <summary>
    /// Each row gives the file to write, its text and a fragment expected in stderr. Lines and
    /// columns count from 1: in "const s: string = n;" on the second line the name s is the seventh
    /// character, hence 2:7. Rows that stop at the error code leave the compiler's wording open.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // A type error names the file, line and column, and the compiler's code and message.
        { "tsbytes/ui/main.ts", "const n: number = 1;\nconst s: string = n;\nexport {};\n", "tsbytes/ui/main.ts:2:7: error TS2322: Type 'number' is not assignable to type 'string'." },
        { "tsbytes/ui/main.ts", "export function f( {\n", "tsbytes/ui/main.ts:2:1: error TS1005" },
        // Strict mode: an implicit any is an error.
        { "tsbytes/ui/main.ts", "export function f(x) { return x; }\n", "tsbytes/ui/main.ts:1:19: error TS7006" },
        // The typings are in force: the API is checked.
        { "tsbytes/ui/main.ts", "Kiln.SceneObject.Find('a').SetActive(true);\nexport {};\n", "tsbytes/ui/main.ts:1:1: error TS2531" },
        { "tsbytes/ui/main.ts", "import { x } from \"./nothere\";\nexport const y = x;\n", "tsbytes/ui/main.ts:1:19: error TS2307" },
        { "tsbytes/ui/main.js", "exports.a = 1;\n", "tsbytes/ui/main.js and tsbytes/ui/main.ts are the same script module" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_script_that_does_not_check_stops_the_build_with_file_line_and_column(string file, string text, string expected)
    {
        using var dir = new TempFolder();
        var content = dir.File("content");
        // A valid main.ts is written first. Rows for main.ts overwrite it, while the main.js row
        // leaves it in place, and that is what makes two files claim one module.
        Write(content, "tsbytes/ui/main.ts", "export const ok = 1;\n");
        Write(content, file, text);
        var (code, stderr) = Build(content, dir.File("out"));
        Assert.Equal(1, code);
        Assert.Contains(expected, stderr);
        Assert.False(Directory.Exists(dir.File("out/streaming")), "nothing is shipped from a build that failed");
    }

    [Fact]
    public void A_missing_compiler_or_typings_is_named_with_the_command_that_fixes_it()
    {
        using var dir = new TempFolder();
        var content = dir.File("content");
        Write(content, "tsbytes/main.ts", "export {};\n");
        // The path lies in a temporary folder where nothing was created, so no compiler can be
        // found there.
        var (code, stderr) = Build(content, dir.File("out"), "--tsc", dir.File("no/tsc"));
        Assert.Equal(1, code);
        Assert.Contains("TypeScript compiler", stderr);

        // Calls the tool directly because Build would supply the typings. The temporary content
        // folder has none of its own, so the build must stop and name the file it needs.
        var (code2, _, stderr2) = Tool.Run("build", content, "--out", dir.File("out"), "--version", "1");
        Assert.Equal(1, code2);
        Assert.Contains("typings/shell.d.ts", stderr2);
    }
}
