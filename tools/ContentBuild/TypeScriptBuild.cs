using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace ContentBuild;

/// <summary>What the compiler made of one TypeScript script: the JavaScript and its v3 source map.</summary>
public sealed record CompiledScript(byte[] javaScript, byte[] sourceMap);

/// <summary>
/// Compiles a content folder's TypeScript scripts (tsbytes/**/*.ts) with the real compiler in one run, strict,
/// against the script typings, into CommonJS-shaped ES2022 (the form the script engine's require runs). Nothing
/// is emitted when anything fails to check: the build stops with every diagnostic as file:line:col.
/// </summary>
public static class TypeScriptBuild
{
    public const string ScriptFolder = "tsbytes";

    // tsc --pretty false: "path(line,col): error TS1234: message", continuation lines indented below it.
    private static readonly Regex Diagnostic = new(@"^(?<file>.+?)\((?<line>\d+),(?<col>\d+)\): (?<kind>error|warning) (?<code>TS\d+): (?<text>.*)$", RegexOptions.CultureInvariant);

    public static bool IsSource(string file) =>
        file.StartsWith(ScriptFolder + "/", StringComparison.Ordinal) && file.EndsWith(".ts", StringComparison.Ordinal) && !IsDeclaration(file);

    public static bool IsDeclaration(string file) => file.EndsWith(".d.ts", StringComparison.Ordinal);

    /// <summary>The typings of the script API: the first "typings/shell.d.ts" in the content folder or above it.</summary>
    public static string? FindTypings(string content)
    {
        for (var dir = new DirectoryInfo(content); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "typings", "shell.d.ts");
            if (File.Exists(candidate)) return candidate;
        }

        return null;
    }

    /// <summary>The compiler `npm ci` installed: node_modules/typescript in the content folder, above it, or above the tool.</summary>
    public static string? FindCompiler(string content)
    {
        foreach (var start in new[] { content, Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "node_modules", "typescript", "bin", "tsc");
                if (File.Exists(candidate)) return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// Compiles <paramref name="sources"/> (content-relative .ts paths) and the declaration files beside them;
    /// the result is keyed by the source path.
    /// </summary>
    public static Dictionary<string, CompiledScript> Compile(ContentTree tree, IReadOnlyList<string> sources, IReadOnlyList<string> declarations,
        string? typings, string? compiler)
    {
        var result = new Dictionary<string, CompiledScript>(StringComparer.Ordinal);
        if (sources.Count == 0) return result;
        var content = tree.Folder;
        typings ??= FindTypings(content) ?? throw new BuildException("TypeScript scripts need the script typings (typings/shell.d.ts in or above the content folder, or --typings FILE)");
        compiler ??= FindCompiler(content) ?? throw new BuildException("TypeScript scripts need the compiler: run `npm ci` in the repository (scripts/install-deps.sh does), or give --tsc FILE");
        if (!File.Exists(typings)) throw new BuildException($"typings {typings} do not exist");
        if (!File.Exists(compiler)) throw new BuildException($"TypeScript compiler {compiler} does not exist");

        var work = Directory.CreateTempSubdirectory("contentbuild-ts-");
        try
        {
            // The compiler sees the scripts as one folder, the union of the content folder and its base, copied
            // together: "./levels" in a script of the base must find the folder's own levels.ts where it has one,
            // which no pair of roots would give. The staged names are the content-relative ones, so the maps and
            // the byte code are those of a build without a base.
            var staged = Path.Combine(work.FullName, "src");
            var root = Path.Combine(staged, ScriptFolder);
            var outDir = Path.Combine(work.FullName, "out");
            var files = new JsonArray { Path.GetFullPath(typings) };
            foreach (var f in declarations.Concat(sources))
            {
                var copy = Path.Combine(staged, f);
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(tree.FullPath(f), copy);
                files.Add(copy);
            }
            var config = new JsonObject
            {
                ["compilerOptions"] = new JsonObject
                {
                    ["strict"] = true,
                    ["target"] = "ES2022",
                    ["lib"] = new JsonArray("ES2022"),
                    // The engine's require is CommonJS: import/export become require and exports.
                    ["module"] = "CommonJS",
                    ["moduleResolution"] = "node10",
                    // "ui/widgets" and "./widgets" both name a script below tsbytes/, as require resolves them.
                    ["baseUrl"] = root,
                    ["rootDir"] = root,
                    ["outDir"] = outDir,
                    ["sourceMap"] = true,
                    ["noEmitOnError"] = true,
                    ["types"] = new JsonArray(),
                    ["newLine"] = "lf",
                    ["forceConsistentCasingInFileNames"] = true,
                    ["noFallthroughCasesInSwitch"] = true,
                },
                ["files"] = files,
            };
            var configFile = Path.Combine(work.FullName, "tsconfig.json");
            File.WriteAllText(configFile, config.ToJsonString());

            var (code, output) = Run(staged, compiler, "-p", configFile, "--pretty", "false");
            var diagnostics = Diagnostics(output, file =>
            {
                var full = Path.GetFullPath(file, staged);
                var rel = Path.GetRelativePath(staged, full).Replace('\\', '/');
                return tree.Contains(rel) ? tree.DisplayName(rel) : Path.GetRelativePath(content, full).Replace('\\', '/');
            });
            if (code != 0 || diagnostics.Count > 0)
            {
                var text = diagnostics.Count > 0 ? string.Join("\n", diagnostics) : output.Trim();
                throw new BuildException($"TypeScript does not compile ({diagnostics.Count(d => d.Contains(": error "))} errors):\n" + text);
            }

            foreach (var source in sources)
            {
                var rel = source[(ScriptFolder.Length + 1)..^3];
                var js = Path.Combine(outDir, rel + ".js");
                var map = js + ".map";
                if (!File.Exists(js) || !File.Exists(map)) throw new BuildException($"{source}: the compiler wrote no JavaScript for it");
                result[source] = new CompiledScript(Enclose(StripMapComment(File.ReadAllBytes(js))), RewriteMap(File.ReadAllBytes(map), source));
            }

            return result;
        }
        finally
        {
            work.Delete(true);
        }
    }

    private static (int code, string output) Run(string folder, string compiler, params string[] args)
    {
        // From the staged scripts' folder, so that the compiler names them by their content-relative paths.
        var psi = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        psi.ArgumentList.Add(compiler);
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new BuildException("could not start node for the TypeScript compiler");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new BuildException("could not start node for the TypeScript compiler (is Node.js installed? scripts/install-deps.sh installs it): " + e.Message);
        }

        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
    }

    /// <summary>The compiler's diagnostics as "file:line:col: error TS1234: message", each file as <paramref name="name"/> gives it.</summary>
    public static List<string> Diagnostics(string output, Func<string, string> name)
    {
        var list = new List<string>();
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            var m = Diagnostic.Match(line);
            if (m.Success)
            {
                var rel = name(m.Groups["file"].Value);
                list.Add($"{rel}:{m.Groups["line"].Value}:{m.Groups["col"].Value}: {m.Groups["kind"].Value} {m.Groups["code"].Value}: {m.Groups["text"].Value}");
            }
            else if (line.Length > 0 && list.Count > 0 && char.IsWhiteSpace(line[0]))
            {
                list[^1] += "\n" + line;
            }
        }

        return list;
    }

    private static readonly byte[] MapComment = Encoding.ASCII.GetBytes("//# sourceMappingURL=");

    /// <summary>The map travels beside the script in its bundle; the trailing URL comment would name a file that is not there.</summary>
    private static byte[] StripMapComment(byte[] js)
    {
        var at = js.AsSpan().LastIndexOf(MapComment);
        if (at < 0) return js;
        var end = at;
        while (end > 0 && js[end - 1] is (byte)'\n' or (byte)'\r') end--;
        var result = new byte[end + 1];
        js.AsSpan(0, end).CopyTo(result);
        result[end] = (byte)'\n';
        return result;
    }

    private static readonly byte[] Head = Encoding.ASCII.GetBytes("(function (exports, require, module) {\n");
    private static readonly byte[] Tail = Encoding.ASCII.GetBytes("})(exports, require, module);\n");

    /// <summary>
    /// The module body in a function of its own. The engine binds a byte-code module's exports, require and
    /// module as globals only while the module runs, and the compiler's output reads `exports.x` inside
    /// functions that run later (callbacks); the function keeps the module's own three, and keeps its
    /// top-level names out of the scope every script shares. The head is a line of its own, so the map
    /// only moves down a line.
    /// </summary>
    private static byte[] Enclose(byte[] js)
    {
        var result = new byte[Head.Length + js.Length + Tail.Length];
        Head.CopyTo(result, 0);
        js.CopyTo(result, Head.Length);
        Tail.CopyTo(result, Head.Length + js.Length);
        return result;
    }

    /// <summary>The map's one source named content-relative ("tsbytes/ui/main.ts"), as the host looks it up.</summary>
    private static byte[] RewriteMap(byte[] map, string source)
    {
        var node = JsonNode.Parse(map)?.AsObject() ?? throw new BuildException($"{source}: the compiler wrote an empty source map");
        node.Remove("sourceRoot");
        node["sources"] = new JsonArray(source);
        node["file"] = Path.GetFileNameWithoutExtension(source) + ".js";
        // One line more in front of the code: the enclosing function's head.
        node["mappings"] = ";" + (node["mappings"]?.GetValue<string>() ?? "");
        return Encoding.UTF8.GetBytes(node.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
    }
}
