using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Bench.Qel;
using Kiln;
using Kiln.UI;
using Qel;
using Shell.Services;
using Engine = Qel.Engine;

namespace Bench.Game;

/// <summary>
/// The demo game's own frame: the game's compiled scripts (content/demo) on its third level with 30 guards (its tile
/// map and navigation mesh built from the level's picture as the content build makes them), a bot
/// tapping the hero to a new tile every second, headless at 60 frames a second with one fixed step a frame. Per frame:
/// the scripts' update (the timers' pass, where the game's frame runs), the whole engine frame, and the bytes each
/// allocates. Baselines beside it: the 60 fps budgets (2 ms for the scripts, 4 ms for the frame) and the same scene
/// with the round paused (the engine's frame with nothing scripted).
/// </summary>
public sealed class GameFrameBench : IBench
{
    public string Name => "game.frame";

    public string Description => "the demo game's frame on level 3 with 30 guards: scripts' update and whole frame p50/p99 against the 60 fps budget and the paused scene (ms, B/frame)";

    public const int Guards = 30;

    public void Run(BenchContext context)
    {
        var root = Repo.Root;
        var scripts = Path.Combine(context.WorkDir, "scripts");
        CompileScripts(root, scripts);
        File.WriteAllText(Path.Combine(scripts, "bench_level.js"), "module.exports = " + BenchLevel(root) + ";\n");
        var (tiles, nav) = BuiltTiles(root, context.WorkDir);
        File.WriteAllText(Path.Combine(scripts, "bench_world.js"), $"module.exports = {{ tiles: [{string.Join(",", tiles)}], nav: [{string.Join(",", nav)}] }};\n");
        File.WriteAllText(Path.Combine(scripts, "bench_main.js"), Driver);
        var font = BenchFont.Load();
        QelBenchEngine.OnEngineThread(() => Measure(context, scripts, font));
    }

    // Sound is off in a headless run; the bot picks a floor tile from a fixed sequence and walks there.
    private const string Driver = """
        var kit = require('ui/kit');
        var play = require('game/play');
        require('game/sound').play = function () {};
        var canvas = Kiln.SceneObject.Find('BenchCanvas');
        kit.setup(canvas.transform, canvas.transform.Find('font').GetComponent(Kiln.UI.Text.GetType()));
        play.enter(2, require('bench_level'), require('bench_world'));
        var seed = 7;
        globalThis.benchWalks = 0;
        new Game.Timer('bench.bot', 1000, 0, function () {
            var r = play.current();
            if (!r) return;
            for (var tries = 0; tries < 50; tries++) {
                seed = (seed * 1103515245 + 12345) % 2147483648;
                var x = seed % r.grid.columns, y = Math.floor(seed / 7) % r.grid.rows;
                if (r.grid.walkable(x, y)) { play.walk(x, y); benchWalks++; return; }
            }
        });
        globalThis.benchPause = function () { play.pause(true); return ''; };
        globalThis.benchWalked = function () { return String(benchWalks); };
        globalThis.benchState = function () { var r = play.current(); return r ? r.outcome + ', ' + r.enemies.length + ' guards, hit ' + (1000000 - r.lives) + ' times' : 'none'; };
        """;

    // callbackBytes: what script callbacks run by the engine (outside the scripts' update) allocated, the scripts' own work.
    private readonly record struct Frame(double scriptsMs, double frameMs, long scriptBytes, long frameBytes, long callbackBytes);

    private static void Measure(BenchContext context, string scripts, Font font)
    {
        var clock = new ManualClock();
        PlayerLoop.Reset(clock);
        Time.fixedDeltaTime = 1f / 60f;
        var canvas = new SceneObject("BenchCanvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var label = new SceneObject("font");
        label.AddComponent<RectTransform>().SetParent(canvas.transform, false);
        label.AddComponent<Text>().font = font;

        var engine = new Engine();
        var reports = 0;
        if (!engine.Create(scripts + "/", "js", p => ReadScript(scripts, p), m => { reports++; Console.Error.WriteLine(m); }))
            throw new InvalidOperationException("engine not created");
        long scriptTicks = 0, scriptBytes = 0, scriptCallbackBytes = 0;
        Action tick = () =>
        {
            engine.Update();
            var b = GC.GetAllocatedBytesForCurrentThread();
            var c = FunctionAgent.bytesInCalls;
            var s = Stopwatch.GetTimestamp();
            TimerContainer.ins.Update();
            scriptTicks += Stopwatch.GetTimestamp() - s;
            scriptBytes += GC.GetAllocatedBytesForCurrentThread() - b;
            scriptCallbackBytes += FunctionAgent.bytesInCalls - c;
        };
        PlayerLoop.AddSystem(PlayerLoopStage.FixedUpdate, tick);
        try
        {
            QelScriptManager.Register(engine.ctx);
            engine.LoadFile("bench_main");
            if (reports > 0 || BugReport.happened) throw new InvalidOperationException("the game's scripts reported an error");

            Frame[] Run(int n)
            {
                var frames = new Frame[n];
                for (var i = 0; i < n; i++)
                {
                    scriptTicks = 0;
                    scriptBytes = 0;
                    scriptCallbackBytes = 0;
                    var c = FunctionAgent.bytesInCalls;
                    var b = GC.GetAllocatedBytesForCurrentThread();
                    clock.Advance(1.0 / 60);
                    var s = Stopwatch.GetTimestamp();
                    PlayerLoop.RunFrame();
                    var e = Stopwatch.GetTimestamp();
                    frames[i] = new Frame(scriptTicks * 1000.0 / Stopwatch.Frequency, (e - s) * 1000.0 / Stopwatch.Frequency,
                        scriptBytes, GC.GetAllocatedBytesForCurrentThread() - b, FunctionAgent.bytesInCalls - c - scriptCallbackBytes);
                }

                return frames;
            }

            var n = context.Scaled(3600);
            Run(Math.Max(60, n / 4)); // warm-up: the JIT, the glyph atlas, the path buffers
            var played = Run(n);
            var state = Call(engine, "benchState");
            var walks = Call(engine, "benchWalked");
            Call(engine, "benchPause");
            Run(Math.Max(60, n / 10));
            var paused = Run(n);
            if (reports > 0 || BugReport.happened) throw new InvalidOperationException("the game's scripts reported an error while running");

            if (Environment.GetEnvironmentVariable("GAME_BENCH_SLOW") is not null)
                foreach (var (f, i) in played.Select((f, i) => (f, i)).OrderByDescending(x => x.f.scriptsMs).Take(40))
                    Console.WriteLine($"  slow frame {i} (mod 60: {i % 60}, mod 18: {i % 18}): scripts {f.scriptsMs:0.00} ms, {f.scriptBytes} B");
            Console.WriteLine($"  {n:N0} frames at 60 fps, one fixed step each; round: {state}, {walks} walks");
            var sp50 = Percentile(played, f => f.scriptsMs, 0.5);
            var sp99 = Percentile(played, f => f.scriptsMs, 0.99);
            var fp50 = Percentile(played, f => f.frameMs, 0.5);
            var fp99 = Percentile(played, f => f.frameMs, 0.99);
            var pp99 = Percentile(paused, f => f.frameMs, 0.99);
            context.Report("scripts' update p50", sp50, "ms");
            context.Report("scripts' update p99", sp99, "ms");
            context.Report("whole frame p50", fp50, "ms");
            context.Report("whole frame p99", fp99, "ms");
            context.Report("paused scene frame p99 (engine alone)", pp99, "ms");
            context.Ratio("scripts' p99 / 2 ms budget", sp99, 2.0, "(goal <= 1)");
            context.Ratio("frame p99 / 4 ms budget", fp99, 4.0, "(goal <= 1)");
            context.Ratio("frame p99 / paused scene p99", fp99, pp99);
            var scriptB = played.Average(f => (double)f.scriptBytes);
            var engineB = played.Average(f => (double)(f.frameBytes - f.scriptBytes));
            context.Report("bytes in the scripts' update (script engine)", scriptB, "B/frame");
            context.Report("bytes outside it (shell and engine)", engineB, "B/frame");
            // The game's callbacks (a hero hidden in grass, on safe ground) run script code from the engine's update:
            // what they allocate is the scripts' own, told apart here so that the engine's share stands alone.
            var callbackB = played.Average(f => (double)f.callbackBytes);
            context.Report("  of it in script callbacks the engine ran", callbackB, "B/frame");
            context.Report("  of it in the shell and engine alone (goal 0)", engineB - callbackB, "B/frame");
            context.Report("paused scene bytes outside the scripts (shell and engine)", paused.Average(f => (double)(f.frameBytes - f.scriptBytes)), "B/frame");
        }
        finally
        {
            PlayerLoop.RemoveSystem(PlayerLoopStage.FixedUpdate, tick);
            engine.OnDestroy();
            QelScriptManager.Destroy();
            PlayerLoop.Reset();
        }
    }

    private static double Percentile(Frame[] frames, Func<Frame, double> of, double p)
    {
        var values = frames.Select(of).Order().ToArray();
        return values[Math.Min(values.Length - 1, (int)Math.Ceiling(p * values.Length) - 1)];
    }

    private static string Call(Engine engine, string fn)
    {
        var ctx = engine.ctx;
        Native.pushglobalobj(ctx);
        Native.getfieldstr(ctx, -1, fn);
        Native.uremove(ctx, -2);
        if (Native.pcall(ctx, 0) != 0) throw new InvalidOperationException(fn + ": " + Native.tostrs(ctx, -1));
        var result = Native.tostrs(ctx, -1);
        Native.pop(ctx);
        return result;
    }

    private static byte[] ReadScript(string folder, string path)
    {
        var full = Path.GetFullPath(path);
        if (File.Exists(full)) return File.ReadAllBytes(full);
        if (path.EndsWith("qel/inner.js", StringComparison.Ordinal)) return global::Qel.Runtime.QelInner.SourceBytes();
        throw new FileNotFoundException("no script " + path);
    }

    /// <summary>Level 3 as shipped, with guards added on open floor up to 30, and a clock and lives that do not end the round.</summary>
    private static string BenchLevel(string root)
    {
        var level = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "content", "demo", "levels", "level3.json")))!.AsObject();
        var rows = level["map"]!.AsArray().Select(r => r!.GetValue<string>().Replace('C', '.').ToCharArray()).ToArray();
        var guards = rows.Sum(r => r.Count(c => c == 'E'));
        for (var i = 0; guards < Guards && i < rows.Length * rows[0].Length * 4; i++)
        {
            var y = 1 + (i * 7) % (rows.Length - 2);
            var x = 1 + (i * 13) % (rows[0].Length - 2);
            if (rows[y][x] != '.') continue;
            rows[y][x] = 'E';
            guards++;
        }

        level["map"] = new JsonArray(rows.Select(r => (JsonNode)new string(r)).ToArray());
        level["lives"] = 1_000_000;
        level["time"] = 1_000_000;
        return level.ToJsonString();
    }

    /// <summary>Level 3's tile data and navigation mesh, as the content build makes them of its picture.</summary>
    private static (byte[] tiles, byte[] nav) BuiltTiles(string root, string work)
    {
        var content = Path.Combine(work, "tiles-content");
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        File.Copy(Path.Combine(root, "content", "demo", "levels", "level3.tiles.png"), Path.Combine(content, "levels", "level3.tiles.png"));
        File.WriteAllText(Path.Combine(content, "content.json"), """{ "tiles": { "levels/*.tiles.png": 20 } }""");
        Run(root, "build", content, "--out", Path.Combine(work, "tiles-out"), "--version", "1", "--preset", "0");
        var bundle = AssetBundle.LoadFromFile(Path.Combine(work, "tiles-out", "streaming", "levels", "level3.ab"))
            ?? throw new InvalidOperationException("the tile bundle does not load");
        try
        {
            return (bundle.LoadAsset<TextAsset>("assets/assetsources/levels/level3.tiles.bytes")!.bytes,
                bundle.LoadAsset<TextAsset>("assets/assetsources/levels/level3.nav.bytes")!.bytes);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    private static void CompileScripts(string root, string outFolder) =>
        Run(root, "scripts", Path.Combine(root, "content", "demo"), "--out", outFolder);

    private static void Run(string root, params string[] args)
    {
        var tool = Path.Combine(root, "tools", "ContentBuild", "bin", "Release", "net10.0", "ContentBuild.dll");
        if (!File.Exists(tool)) throw new FileNotFoundException("build the content tool first: dotnet build tools/ContentBuild -c Release", tool);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(tool);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ContentBuild " + args[0] + " failed: " + output);
    }
}
