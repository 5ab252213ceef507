/*
 * Writes small script folders to a temporary directory, runs the app on them with --run-script and
 * --module, and reads the outcome from its exit code and output. Folder builds the directory,
 * RunScript starts the app on it, and the byte code tests add compiled files between those two
 * steps. The exit code carries the verdict: 0 for a clean run, 1 when an error was reported while
 * running, 2 when the arguments were refused. Assertions on it pass the whole output as their
 * message, so a failure shows what the app printed.
 */
using System.Text;

namespace EndToEnd.Tests;

/// <summary>The script runner of the built app: a folder of scripts run headless through the whole script host.</summary>
[Collection(AppCollection.Name)]
public class ScriptRunnerTests
{
    private readonly AppFixture app;

    public ScriptRunnerTests(AppFixture app)
    {
        this.app = app;
    }

    /// <summary>
    /// Paths are relative to the returned root and may hold subfolders, as in lib/shapes.js. The
    /// root comes into being only as the parent of a written file, so a call without files returns
    /// a path that does not exist.
    /// </summary>
    private string Folder(params (string path, string text)[] files)
    {
        var dir = Path.Combine(app.NewTempDir(), "scripts");
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(dir, path);
            // WriteAllText does not create missing directories, so the parent has to be there
            // first.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return dir;
    }

    /// <summary>
    /// Extra arguments go after the folder and module; the two minutes bound a script that never
    /// ends.
    /// </summary>
    private AppRun RunScript(string folder, string module, params string[] more) =>
        app.Run(TimeSpan.FromMinutes(2), null, ["--run-script", folder, "--module", module, .. more]);

    [Fact]
    public void A_module_drives_the_engine_through_the_wrappers_over_several_frames()
    {
        var dir = Folder(
            ("main.js", """
                var shapes = require('./lib/shapes');
                var root = new Kiln.SceneObject('root');
                var arm = shapes.child(root, 'arm', new Kiln.Vector3(1, 0, 0));
                var hand = shapes.child(arm, 'hand', new Kiln.Vector3(0, 2, 0));
                root.transform.position = new Kiln.Vector3(10, 0, 0);
                Game.Log.log('hand at ' + hand.transform.position.ToString() + ', ' + root.transform.childCount + ' child');
                Kiln.SceneManager.RegisterScene('level', function () {
                    Game.Log.log('level built at frame ' + Kiln.Time.frameCount);
                });
                Kiln.SceneManager.LoadScene('level');
                """),
            ("lib/shapes.js", """
                exports.child = function (parent, name, local) {
                    var o = new Kiln.SceneObject(name);
                    o.transform.SetParent(parent.transform, false);
                    o.transform.localPosition = local;
                    return o;
                };
                """));
        var run = RunScript(dir, "main", "--frames", "5");
        Assert.True(run.exitCode == 0, run.all);
        // The root moves to x 10 after its children were attached, so the hand's world position is
        // 10 + 1 across and 2 up. The child count is 1 because the hand hangs under the arm, not
        // directly under the root.
        Assert.Contains("hand at (11.00, 2.00, 0.00), 1 child", run.stdout);
        Assert.Contains("level built at frame 1", run.stdout);
        Assert.Contains("ran 5 frames", run.stdout);
    }

    [Fact]
    public void Timers_and_delayed_calls_made_while_the_module_loads_fire_on_time()
    {
        // The module takes a while to load (as a large one does): what it schedules must count from the run's
        // first frame, not from a clock that started before it.
        var dir = Folder(("main.js", """
            var t0 = Date.now();
            while (Date.now() - t0 < 400) { }
            new Game.Timer('soon', 100, 1, function (t) { Game.Log.log('timer fired at frame ' + Kiln.Time.frameCount); });
            Game.Invoker.BeginInvoke(new Kiln.SceneObject('holder'), 'k', 0.1, function () {
                Game.Log.log('delayed call at frame ' + Kiln.Time.frameCount);
            });
            """));
        // Forty frames are about 667 ms at 60 a second, ample for both 100 ms delays. Were the 400
        // ms busy wait counted, both would already be due at the first frame, below the lower
        // bound of 5.
        var run = RunScript(dir, "main", "--frames", "40");
        Assert.True(run.exitCode == 0, run.all);
        foreach (var what in new[] { "timer fired", "delayed call" })
        {
            var m = System.Text.RegularExpressions.Regex.Match(run.stdout, what + @" at frame (\d+)");
            Assert.True(m.Success, what + " missing:\n" + run.all);
            // 100 ms at 60 frames a second: the seventh frame or so, and well before the 30th.
            Assert.InRange(int.Parse(m.Groups[1].Value), 5, 10);
        }
    }

    [Fact]
    public void Byte_code_modules_run_like_source_and_require_source_beside_them()
    {
        var dir = Folder(("lib/answer.js", "exports.value = 6 * 7;"));
        // No main.js is written here, so the entry module can only come from the compiled
        // main.bytes.
        var code = Qel.Runtime.QelByteCode.Compile(Encoding.UTF8.GetBytes("Game.Log.log('answer ' + require('./lib/answer').value);"), "main");
        File.WriteAllBytes(Path.Combine(dir, "main.bytes"), code);
        // .bytes wins over .js of the same name; the required module is found with the same extension first.
        File.WriteAllText(Path.Combine(dir, "lib", "answer.bytes"), "exports.value = 42;");
        var run = RunScript(dir, "main", "--seconds", "0.1");
        Assert.True(run.exitCode == 0, run.all);
        Assert.Contains("answer 42", run.stdout);
    }

    [Fact]
    public void A_source_module_requires_byte_code_and_byte_code_requires_source()
    {
        var dir = Folder(("main.js", "Game.Log.log('sum ' + require('./lib/code').value);"), ("lib/text.js", "exports.value = 2;"));
        // The chain goes from source to byte code and back to source: main.js requires lib/code,
        // which requires ./text beside itself in lib, giving 40 + 2.
        var code = Qel.Runtime.QelByteCode.Compile(Encoding.UTF8.GetBytes("exports.value = 40 + require('./text').value;"), "lib/code");
        File.WriteAllBytes(Path.Combine(dir, "lib", "code.bytes"), code);
        var run = RunScript(dir, "main", "--frames", "1");
        Assert.True(run.exitCode == 0, run.all);
        Assert.Contains("sum 42", run.stdout);
    }

    [Theory]
    [InlineData("Game.Log.logError('bad state');", "bad state")]
    [InlineData("var b = new Kiln.UI.Button(); var ev = b.onClick;", "error")]
    [InlineData("Kiln.SceneManager.RegisterScene('level', function () { Kiln.SceneObject.Find(1, 2, 3); }); Kiln.SceneManager.LoadScene('level');", "参数数量不匹配")]
    public void An_error_logged_anywhere_in_the_run_fails_it(string script, string expected)
    {
        var dir = Folder(("main.js", script + "\nGame.Log.log('script done');"));
        var run = RunScript(dir, "main", "--frames", "3");
        Assert.True(run.exitCode == 1, run.all);
        Assert.Contains(expected, run.all);
        // The error fails the run without cutting the module short: its last line still logs. In
        // the third case the bad call sits inside the scene's builder function, not in the
        // module's own top-level code.
        Assert.Contains("script done", run.stdout);
    }

    [Theory]
    [InlineData("Kiln.Vector3.Distance(1); Kiln.Vector3.Distance(2);", "参数数量不匹配")]
    [InlineData("Kiln.SceneObject.Find(1, 2, 3);", "参数数量不匹配")]
    [InlineData("throw new Error('boom from script');", "boom from script")]
    [InlineData("require('../../outside');", "outside")]
    [InlineData("this is not javascript", "Unexpected identifier")]
    public void A_reported_error_is_printed_once_and_fails_the_run(string script, string expected)
    {
        // The script starts on the second line, after a log call. Nothing asserts that 'started'
        // appears, because the case that does not parse never gets as far as running it.
        var dir = Folder(("main.js", "Game.Log.log('started');\n" + script));
        var run = RunScript(dir, "main", "--frames", "2");
        Assert.True(run.exitCode == 1, run.all);
        // The first case makes two bad calls in a row and must still leave a single marker.
        Assert.Contains(expected, run.all);
        // Only the first report of the process reaches the log.
        Assert.Equal(1, run.all.Occurrences("<v:0.0>"));
    }

    [Theory]
    [InlineData("--module main", "--run-script and --module go together")]
    [InlineData("--run-script {dir} --module nothere", "no module 'nothere'")]
    [InlineData("--run-script {dir}/missing --module main", "no script folder")]
    [InlineData("--run-script {dir} --module main --frames 2 --seconds 1", "not both")]
    public void Wrong_runner_arguments_are_refused_before_anything_runs(string args, string expected)
    {
        var dir = Folder(("main.js", "Game.Log.log('must not run');"));
        // The placeholder is filled in before the split on spaces, so this works only while the
        // temporary path has no space in it.
        var run = app.Run(TimeSpan.FromMinutes(2), null, args.Replace("{dir}", dir).Split(' '));
        Assert.True(run.exitCode == 2, run.all);
        Assert.Contains(expected, run.all);
        // The module logs as soon as it runs, so the missing text shows that the refusal came
        // before it was executed.
        Assert.DoesNotContain("must not run", run.all);
    }
}
