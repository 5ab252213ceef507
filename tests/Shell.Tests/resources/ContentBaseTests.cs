/*
 * Builds content folders whose content.json names another folder as base, and checks that the
 * build sees both folders' files with the folder's own in front. Most tests write v1 and v2 side
 * by side in a temporary folder, which is what makes "../v1" resolve, then run Builder.Build or
 * the command line through Tool.Run. They read the result back from the catalogue, the bundles,
 * the script output or the error text. One test builds the repository's demo over its base and
 * compares every output file with a build of a merged copy. The last one passes unusable bases to
 * both commands and expects no output folder.
 */
using System.Text;
using System.Text.Json;
using ContentBuild;
using Shell.Resources;

namespace Shell.Tests.Resources;

/// <summary>A content folder built over the base its manifest names: the union of the files, its own in front.</summary>
public sealed class ContentBaseTests
{
    /// <summary>
    /// Handed to the builds that compile TypeScript or the demo; the tests on refused bases do
    /// without it.
    /// </summary>
    private static readonly string Typings = Path.Combine(Repo.Root, "content", "typings", "shell.d.ts");

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, which the TypeScript test
    /// relies on when it changes levels.ts between two builds.
    /// </summary>
    private static void Write(string root, string path, string text)
    {
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private static Dictionary<string, ResInfo> Catalogue(BuildResult result) => result.catalogue;

    /// <summary>
    /// Reads one file's text out of a built bundle. Single makes it fail if the object is missing
    /// or stored twice.
    /// </summary>
    private static string Text(string streaming, string bundle, string file) =>
        Encoding.UTF8.GetString(KilnBundlePacker.Read(File.ReadAllBytes(Path.Combine(streaming, bundle))).objects.Single(o => o.name == Builder.ObjectName(file)).bytes);

    [Fact]
    public void A_file_of_its_own_replaces_the_bases_one_a_new_file_adds_to_them_and_only_its_own_manifest_counts()
    {
        using var dir = new TempFolder();
        var v1 = dir.File("v1");
        var v2 = dir.File("v2");
        Write(v1, "ui/title.txt", "version 1");
        Write(v1, "ui/help.txt", "the same in both");
        Write(v1, "notes/old.txt", "gone in version 2");
        // The base's own manifest packs its ui/ into one bundle; version 2 does not, and its word is the whole manifest.
        Write(v1, "content.json", """{ "bundles": { "ui/all": ["ui/*"] }, "raw": ["ui/help.txt"] }""");
        Write(v2, "ui/title.txt", "version 2");
        Write(v2, "ui/new.txt", "only in version 2");
        Write(v2, "content.json", """
            {
              // Everything else is version 1's.
              "base": "../v1",
              "exclude": ["notes/**"],
            }
            """);

        // Both versions build into the same out folder, so the second build finds the first and
        // can make the diff that diffsFrom reports. Version 2 gets a streaming folder of its own.
        var one = Builder.Build(new BuildOptions { contentFolder = v1, outFolder = dir.File("out"), version = 1, preset = 0 });
        var two = Builder.Build(new BuildOptions { contentFolder = v2, outFolder = dir.File("out"), version = 2, preset = 0, streamingFolder = dir.File("streaming2") });

        // The base's own rule puts title and help together in ui/all.ab, so neither has a bundle
        // of its own here.
        Assert.Equal(new[] { "notes/old.ab", "ui/all.ab" }, Catalogue(one).Keys.Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "ui/help.ab", "ui/new.ab", "ui/title.ab" }, Catalogue(two).Keys.Order(StringComparer.Ordinal));
        Assert.Equal("version 2", Text(two.streamingFolder, "ui/title.ab", "ui/title.txt"));
        Assert.Equal("only in version 2", Text(two.streamingFolder, "ui/new.ab", "ui/new.txt"));
        Assert.Equal("the same in both", Text(two.streamingFolder, "ui/help.ab", "ui/help.txt"));
        // The base lists ui/help.txt as raw; that must not reach version 2 either.
        Assert.False(Catalogue(two)["ui/help.ab"].raw);
        Assert.Equal(new[] { 1 }, two.diffsFrom);
        // Building over a base must leave the base's files as they were.
        Assert.Equal("version 1", File.ReadAllText(Path.Combine(v1, "ui", "title.txt")));
    }

    [Fact]
    public void Version_two_of_the_demo_over_its_base_builds_to_the_bytes_of_a_whole_copy()
    {
        // The update downloads only what changed because every file version 2 did not touch builds to the same
        // bytes: a build over the base and a build of the copied union must not differ in a single byte.
        using var dir = new TempFolder();
        var copy = dir.File("copy/demo-v2");
        // The order matters: demo is copied first and demo-v2 overwrites it, which gives the same
        // precedence as a base.
        foreach (var source in new[] { Repo.Content("demo"), Repo.Content("demo-v2") })
        {
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(copy, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, true);
            }
        }

        var manifest = File.ReadAllText(Path.Combine(copy, "content.json"));
        // The copy has no ../demo beside it, so the key has to go. The replacement matches the
        // manifest's exact text; if its spacing changes, nothing is replaced and the build fails
        // on the missing base.
        File.WriteAllText(Path.Combine(copy, "content.json"), manifest.Replace("\"base\": \"../demo\",", ""));
        var overBase = Builder.Build(new BuildOptions { contentFolder = Repo.Content("demo-v2"), outFolder = dir.File("a"), version = 2, preset = 0, typings = Typings });
        var whole = Builder.Build(new BuildOptions { contentFolder = copy, outFolder = dir.File("b"), version = 2, preset = 0, typings = Typings });

        // Pins down the union first, since two equal trees alone would not show that both builds
        // hold the right files.
        Assert.Contains("levels/level4.ab", overBase.catalogue.Keys);
        Assert.Contains("tsbytes/game/rules.ab", overBase.catalogue.Keys);
        Assert.DoesNotContain("config/strings.ab", overBase.catalogue.Keys);
        // Keys are relative to the root, so trees in different folders can be compared by name.
        static Dictionary<string, byte[]> Tree(string root) => Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes);
        var a = Tree(dir.File("a"));
        var b = Tree(dir.File("b"));
        // With the names equal, a file present in only one tree is caught here and the lookup
        // b[name] below cannot miss.
        Assert.Equal(b.Keys.Order(), a.Keys.Order());
        foreach (var (name, bytes) in a) Assert.True(bytes.AsSpan().SequenceEqual(b[name]), name + " differs");
    }

    [Fact]
    public void The_typescript_of_the_base_compiles_against_the_folders_own_scripts_and_names_its_files_from_the_folder()
    {
        using var dir = new TempFolder();
        var v1 = dir.File("v1");
        var v2 = dir.File("v2");
        Write(v1, "tsbytes/game/levels.ts", "export const count: number = 3;\n");
        // Only the base has play.ts. It imports one module by relative path and one by its path
        // under tsbytes, and both must resolve to version 2's files.
        Write(v1, "tsbytes/game/play.ts", "import { count } from \"./levels\";\nimport { more } from \"game/extra\";\nexport const shown: number = count + more;\n");
        Write(v1, "tsbytes/game/extra.ts", "export const more: number = 0;\n");
        Write(v2, "tsbytes/game/levels.ts", "export const count: number = 4;\n");
        Write(v2, "tsbytes/game/extra.ts", "export const more: number = 10;\n");
        Write(v2, "content.json", """{ "base": "../v1" }""");

        // With --source-scripts the bundle holds the JavaScript as text, so the checks below can
        // search it for "count = 4".
        var (code, _, stderr) = Tool.Run("build", v2, "--out", dir.File("out"), "--version", "1", "--preset", "0", "--source-scripts", "--typings", Typings);
        Assert.True(code == 0, stderr);
        // Cuts the folder's object name off each key, leaving names such as "levels.bytes".
        var objects = KilnBundlePacker.Read(File.ReadAllBytes(dir.File("out/streaming/tsbytes/game.ab"))).objects.ToDictionary(o => o.name[Builder.ObjectName("tsbytes/game/").Length..], o => o.bytes);
        Assert.Equal(new[] { "extra.bytes", "extra.map", "levels.bytes", "levels.map", "play.bytes", "play.map" }, objects.Keys.Order(StringComparer.Ordinal));
        Assert.Contains("count = 4", Encoding.UTF8.GetString(objects["levels.bytes"]));
        Assert.Contains("more = 10", Encoding.UTF8.GetString(objects["extra.bytes"]));
        // The map names the script as the host looks it up, whichever folder it came from.
        using (var map = JsonDocument.Parse(objects["play.map"]))
            Assert.Equal("tsbytes/game/play.ts", map.RootElement.GetProperty("sources")[0].GetString());

        // The scripts command sees the same union.
        var (scode, _, serr) = Tool.Run("scripts", v2, "--out", dir.File("scripts"), "--typings", Typings);
        Assert.True(scode == 0, serr);
        Assert.Contains("count = 4", File.ReadAllText(dir.File("scripts/game/levels.js")));
        Assert.True(File.Exists(dir.File("scripts/game/play.map")));

        // Version 2's levels no longer fit the base's play.ts: the error names the base's file as found from v2.
        Write(v2, "tsbytes/game/levels.ts", "export const count: string = \"four\";\n");
        // Goes to a fresh folder, because out already exists and could not show that nothing was
        // written. The reported place 3:14 is the name shown in play.ts: "export const " fills the
        // 13 columns before it.
        var (bad, _, reason) = Tool.Run("build", v2, "--out", dir.File("out2"), "--version", "1", "--preset", "0", "--typings", Typings);
        Assert.Equal(1, bad);
        Assert.Contains("../v1/tsbytes/game/play.ts:3:14: error TS2322", reason);
        Assert.False(Directory.Exists(dir.File("out2")));
    }

    /// <summary>
    /// The base is raw JSON pasted behind the key, so it carries its own quotes and can also be a
    /// list. An empty manifest for v1 means that no content.json is written there.
    /// </summary>
    public static TheoryData<string, string, string, string> BadBases => new()
    {
        // why, the base named by v2 (its manifest text), v1's manifest, the reason
        { "a way out of the content folders", "\"../../../etc\"", "", "base \"../../../etc\" leads outside" },
        { "an absolute path", "\"/etc\"", "", "base \"/etc\" is an absolute path" },
        { "a folder that does not exist", "\"../nothere\"", "", "base \"../nothere\": there is no folder" },
        { "itself", "\".\"", "", "base \".\" makes a loop: v2 -> v2" },
        { "a loop through another folder", "\"../v1\"", "{ \"base\": \"../v2\" }", "base \"../v2\" makes a loop: v2 -> v1 -> v2" },
        { "a folder inside it", "\"sub\"", "", "lie one inside the other" },
        { "the folder around it", "\"..\"", "", "base \"..\" leads outside" },
        { "nothing", "\"\"", "", "base \"\" names no folder" },
        { "not a text", "[\"../v1\"]", "", "content.json" },
        { "a bad manifest in the base", "\"../v1\"", "{ \"bundels\": {} }", "v1/content.json" },
    };

    [Theory]
    [MemberData(nameof(BadBases))]
    public void A_base_that_is_hostile_missing_or_loops_is_refused_naming_the_key_and_nothing_is_written(string why, string baseJson, string v1Manifest, string reason)
    {
        using var dir = new TempFolder();
        var v1 = dir.File("v1");
        var v2 = dir.File("v2");
        Write(v1, "a.txt", "a");
        if (v1Manifest.Length > 0) Write(v1, "content.json", v1Manifest);
        Write(v2, "b.txt", "b");
        // Makes "sub" a real folder, so that row is refused for lying inside v2 and not for being
        // missing.
        Write(v2, "sub/c.txt", "c");
        Write(v2, "content.json", "{ \"base\": " + baseJson + " }");

        // Both commands must refuse the base. They can share one out folder, because it has to be
        // absent after each run.
        foreach (var command in new[] { "build", "scripts" })
        {
            var args = command == "build"
                ? new[] { "build", v2, "--out", dir.File("out"), "--version", "1" }
                : new[] { "scripts", v2, "--out", dir.File("out") };
            var (code, _, stderr) = Tool.Run(args);
            // Carries the row's name and the error text into the failure message, which a bare
            // comparison of exit codes would not show.
            Assert.True(code == 1, why + ": " + stderr);
            Assert.Contains(reason, stderr);
            Assert.False(Directory.Exists(dir.File("out")), why);
        }
    }
}
