/*
 * Measures a script-driven game frame with and without 200 position writes, and takes the
 * difference as the cost of the writes. Run moves the work to the engine thread, where the script
 * is loaded once and leaves two global functions behind. Frames calls one of them repeatedly
 * through Call, ticking the engine after each call, and returns averages as a Sample. Both
 * functions advance the same units, so their state carries on from one measurement to the next.
 */
using System.Diagnostics;
using System.Text;
using Kiln;
using Qel;
using Qel.Runtime;
using Engine = Qel.Engine;

namespace Bench.Qel;

/// <summary>
/// What a frame of a game script costs: 1,000 units of plain script logic (move, bounce, cool down) and 200
/// position writes through the wrappers (<c>unit.go.transform.position = new Kiln.Vector3(...)</c>), called once
/// per frame from the host as the engine's tick calls scripts. Baseline: the same frame without the writes.
/// </summary>
public sealed class GameFrameBench : IBench
{
    public string Name => "qel.gameframe";

    public string Description => "a game script's frame: 1,000 units of logic + 200 position writes vs the logic alone (ms, B/frame)";

    /// <summary>
    /// Only the first 200 units own a scene object, which is why the write loop stops at 200. Unit
    /// 0 starts at x = 0 with vx = -0.3: its first step takes x to -0.3 and flips vx, and its
    /// cooldown drops to -1, resets to 30 and costs one hp. Units bounce and hp stops at 0, so the
    /// work per frame stays much the same however long it runs.
    /// </summary>
    private const string Script = """
        var units = [];
        for (var i = 0; i < 1000; i++) {
            units.push({ x: i % 50, y: (i * 7) % 50, vx: ((i % 7) - 3) * 0.1, vy: ((i % 5) - 2) * 0.1, hp: 100, cool: i % 30,
                go: i < 200 ? new Kiln.SceneObject('unit' + i) : null });
        }
        function step(u) {
            u.x += u.vx; u.y += u.vy;
            if (u.x < 0 || u.x > 50) u.vx = -u.vx;
            if (u.y < 0 || u.y > 50) u.vy = -u.vy;
            if (--u.cool <= 0) { u.cool = 30; u.hp = Math.max(0, u.hp - 1); }
        }
        globalThis.logicFrame = function () { for (var i = 0; i < units.length; i++) step(units[i]); };
        globalThis.gameFrame = function () {
            for (var i = 0; i < units.length; i++) step(units[i]);
            for (var k = 0; k < 200; k++) {
                var u = units[k];
                u.go.transform.position = new Kiln.Vector3(u.x, 0, u.y);
            }
        };
        """;

    public void Run(BenchContext context) => QelBenchEngine.OnEngineThread(() => RunOnEngineThread(context));

    /// <summary>
    /// Averages per frame. Bytes is a whole number, so 1,500 bytes over 2,000 frames shows as 0.
    /// </summary>
    private readonly record struct Sample(double Ms, long Bytes);

    private static void RunOnEngineThread(BenchContext context)
    {
        var frames = context.Scaled(2000);
        var engine = QelBenchEngine.Create();
        try
        {
            // Comes before the script is evaluated, because the script creates Kiln objects while
            // it loads.
            QelScriptManager.Register(engine.ctx);
            if (!engine.EvalFile_src("gameframe", Encoding.UTF8.GetBytes(Script))) throw new InvalidOperationException("bench script failed");
            Sample Frames(string fn, int n)
            {
                // Clears garbage left by the previous measurement, so that its collection and
                // finalizers are less likely to fall into this one.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                // Counts managed allocations on the engine thread only; memory the native engine
                // takes for itself is not in the figure.
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (var i = 0; i < n; i++)
                {
                    Call(engine.ctx, fn);
                    // The engine's tick between frames: released references, finalizers, promise jobs.
                    engine.Update();
                }
                sw.Stop();
                return new Sample(sw.Elapsed.TotalMilliseconds / n, (GC.GetAllocatedBytesForCurrentThread() - bytes) / n);
            }
            // Warm-up at a tenth of the frames. The minimum of 1 matters, because zero frames
            // would make the integer division in Frames throw.
            Frames("logicFrame", Math.Max(1, frames / 10));
            Frames("gameFrame", Math.Max(1, frames / 10));
            Sample logic = default, game = default;
            // The two functions alternate, so a slow spell of the machine is less likely to burden
            // just one of them.
            for (var round = 0; round < 3; round++)
            {
                var l = Frames("logicFrame", frames);
                var g = Frames("gameFrame", frames);
                // The first round must be accepted as it is: a default Sample has 0 ms, which no
                // measurement could beat. The bytes kept are those of the fastest round.
                if (round == 0 || l.Ms < logic.Ms) logic = l;
                if (round == 0 || g.Ms < game.Ms) game = g;
            }
            Console.WriteLine($"  {frames:N0} frames of each, best of 3");
            context.Report("logic alone (1,000 units)", logic.Ms, "ms/frame");
            context.Report("logic alone bytes", logic.Bytes, "B/frame");
            context.Report("game frame (logic + 200 position writes)", game.Ms, "ms/frame");
            context.Report("game frame bytes", game.Bytes, "B/frame");
            context.Report("the 200 position writes", Math.Max(0, game.Ms - logic.Ms), "ms/frame");
            // A difference of 0.4 ms is 400,000 ns, or 2,000 ns for each of the 200 writes. Noise
            // can make the difference negative, hence the floor at 0.
            context.Report("one position write (new Vector3, transform, set)", Math.Max(0, game.Ms - logic.Ms) * 1e6 / 200, "ns");
            context.Ratio("game frame / logic alone", game.Ms, logic.Ms);
        }
        finally
        {
            QelBenchEngine.Destroy(engine);
        }
    }

    private static void Call(IntPtr ctx, string fn)
    {
        // Keeps the engine's stack balanced over thousands of calls: the global object is pushed,
        // the function is fetched from it, and the global is removed from beneath. The call then
        // leaves one value, either the result, which is popped, or the error, which is read for
        // the message.
        Native.pushglobalobj(ctx);
        Native.getfieldstr(ctx, -1, fn);
        Native.uremove(ctx, -2);
        if (Native.pcall(ctx, 0) != 0) throw new InvalidOperationException(fn + ": " + Native.tostrs(ctx, -1));
        Native.pop(ctx);
    }
}
