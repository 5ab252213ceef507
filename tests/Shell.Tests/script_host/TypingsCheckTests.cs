using System.Diagnostics;

namespace Shell.Tests.ScriptHost;

/// <summary>The committed typings checked as a script author's editor checks them: TypeScript in strict mode
/// accepts a script that uses each kind of member rightly and refuses each wrong use.</summary>
public sealed class TypingsCheckTests
{
    private static readonly string Tsc = Path.Combine(Repo.Root, "node_modules", "typescript", "bin", "tsc");
    private static readonly string Typings = Path.Combine(Repo.Root, "content", "typings", "shell.d.ts");

    private static (int code, string output) RunTsc(params string[] files)
    {
        Assert.True(File.Exists(Tsc), $"no TypeScript compiler at {Tsc}; run scripts/install-deps.sh");
        var psi = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Plain output matters here: with --pretty false the file name and error code of a
        // diagnostic share one line, which the search in the wrong-use test relies on.
        foreach (var a in new[] { Tsc, "--strict", "--noEmit", "--target", "es2022", "--lib", "es2022", "--module", "commonjs", "--pretty", "false" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(Typings);
        foreach (var f in files) psi.ArgumentList.Add(f);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the process runs. Waiting for exit first could hang,
        // because a full pipe blocks the compiler.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void A_script_using_every_kind_of_member_rightly_passes_the_strict_check()
    {
        var script = Path.Combine(Repo.Root, "tests", "Shell.Tests", "script_host", "typings", "uses_every_kind.ts");
        var (code, output) = RunTsc(script);
        Assert.True(code == 0, "tsc --strict refused the typings or the script:\n" + output);
    }

    public static TheoryData<string, string> WrongUses => new()
    {
        { "new Kiln.SceneObject(42);", "TS2345" },                                   // the name is a string
        { "Kiln.SceneObject.Find('a').SetActive(true);", "TS2531" },                  // the result may be null
        { "const v = new Kiln.Vector3(1, 2, 3); v.w = 1;", "TS2339" },               // no such member
        { "new Kiln.SceneObject('a').transform = new Kiln.SceneObject('b').transform;", "TS2540" }, // read-only
        { "new Game.Asset();", "TS2674" },                                           // not constructible from script
        { "Kiln.PlayerPrefs.SetInt('k');", "TS2554" },                               // too few arguments
        { "const k: Kiln.LogType = 'Error';", "TS2322" },                            // an enumeration is not a string
        { "new Kiln.UI.Button().onClick = (x: string) => {};", "TS2322" },          // the event passes no argument
        { "__format(1);", "TS2345" },                                                // the format is a string
        { "Game.Tools.GetPosition(new Kiln.SceneObject('a').transform, new Kiln.Vector2(0, 0));", "TS2345" }, // a getter fills a value of its own type
    };

    [Fact]
    public void Each_wrong_use_of_the_api_fails_the_strict_check()
    {
        var dir = Directory.CreateTempSubdirectory("typings-");
        try
        {
            var cases = WrongUses.Select(x => ((string)x[0], (string)x[1])).ToList();
            var files = new List<string>();
            for (var i = 0; i < cases.Count; i++)
            {
                var f = Path.Combine(dir.FullName, $"wrong{i}.ts");
                // The empty export makes each file a module, so names declared in one snippet
                // cannot clash with another's in the shared run.
                File.WriteAllText(f, cases[i].Item1 + "\nexport {};\n");
                files.Add(f);
            }
            // One compiler run covers all the snippets, so its exit code only shows that at least
            // one failed; the search below settles each case.
            var (code, output) = RunTsc(files.ToArray());
            Assert.NotEqual(0, code);
            var lines = output.Split('\n');
            // File name and code must appear on the same line, so a snippet that fails for a
            // different reason still counts as missed. The ".ts" ending keeps wrong1 from matching
            // wrong10.
            var missed = cases.Where((c, i) => !lines.Any(l => l.Contains($"wrong{i}.ts") && l.Contains(c.Item2)))
                .Select(c => $"{c.Item1} (expected {c.Item2})").ToList();
            // Every missed case is listed together with the full compiler output.
            Assert.True(missed.Count == 0, "accepted by tsc --strict:\n  " + string.Join("\n  ", missed) + "\n" + output);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
