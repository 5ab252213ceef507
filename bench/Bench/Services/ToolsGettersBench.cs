/*
 * Times script loops that read a transform's position in several ways and reports the cost of each
 * per read. The work runs on the engine thread, where a fresh script engine gets the registered
 * utilities and one script that defines the loops as globals. Each loop is warmed up, then run in
 * five interleaved rounds, and its fastest sample is kept. An empty loop is measured the same way
 * and subtracted, so that the figures show the reads and not the looping. The engine is destroyed
 * even when a script fails.
 */
using System.Diagnostics;
using System.Text;
using Bench.Qel;
using Kiln;
using Qel;
using Engine = Qel.Engine;

namespace Bench.Services;

/// <summary>
/// A script reading a transform's position a million times: through the utilities' getter, which fills one vector
/// the script made once (<c>Game.Tools.GetPosition(tr, v)</c>), against the plain wrapper property
/// (<c>tr.position</c>, a new box and script object per read). Goals: the getter no slower than the property (≤ 1×)
/// and no bytes of its own. The same two call shapes on plain script objects show what the interpreter charges for
/// the whole path (<c>Game.Tools.X(...)</c>) over a local (<c>Tools.X(...)</c>) whatever function it calls.
/// </summary>
public sealed class ToolsGettersBench : IBench
{
    public string Name => "tools.getters";

    public string Description => "Tools getter filling a reused vector vs the plain wrapper property tr.position (ns/read, B/read)";

    /// <summary>
    /// One whole loop call, not one read: total nanoseconds and the managed bytes the calling
    /// thread allocated meanwhile. Division by n comes later, in the reports.
    /// </summary>
    private readonly record struct Sample(double Ns, long Bytes);

    public void Run(BenchContext context) => QelBenchEngine.OnEngineThread(() => RunOnEngineThread(context));

    private static void RunOnEngineThread(BenchContext context)
    {
        var n = context.Scaled(1_000_000);
        var engine = QelBenchEngine.Create();
        try
        {
            QelScriptManager.Register(engine.ctx);
            // Each loop takes the same (n, tr, v), so one call string with only the name changed
            // can run any of them. Each also sums into r and returns it, and the loops that call a
            // function read v.x afterwards, so that they do the same member read as the property
            // loop's .x.
            Run(engine, """
                globalThis.go = new Kiln.SceneObject('bench unit');
                globalThis.tr = go.transform;
                tr.position = new Kiln.Vector3(1, 2, 3);
                globalThis.v = new Kiln.Vector3(0, 0, 0);
                // Everything the loops touch is a local, as in a script's own function; the module path is read once,
                // as a module's "const Tools = Game.Tools" does, except in the first getter loop.
                globalThis.empty = function (n, tr, v) { var r = 0; for (var i = 0; i < n; i++) r += i; return r; };
                globalThis.pathLoop = function (n, tr, v) { var r = 0; for (var i = 0; i < n; i++) { Game.Tools.GetPosition(tr, v); r += v.x; } return r; };
                globalThis.getterLoop = function (n, tr, v) { var T = Game.Tools, r = 0; for (var i = 0; i < n; i++) { T.GetPosition(tr, v); r += v.x; } return r; };
                globalThis.fnLoop = function (n, tr, v) { var get = Game.Tools.GetPosition, r = 0; for (var i = 0; i < n; i++) { get(tr, v); r += v.x; } return r; };
                globalThis.sceneObjectLoop = function (n, tr, v) { var T = Game.Tools, go = tr.sceneObject, r = 0; for (var i = 0; i < n; i++) { T.GetSceneObjectPosition(go, v); r += v.x; } return r; };
                globalThis.propertyLoop = function (n, tr, v) { var r = 0; for (var i = 0; i < n; i++) { r += tr.position.x; } return r; };
                // The same two call shapes on plain script objects: what the interpreter itself charges for a callee
                // whose object is a member read (it resolves that by its generic reference path, not the call site's
                // cache), which no registered function can avoid.
                globalThis.NS = { A: { f: function (a, b) { return 0; } } };
                globalThis.scriptPathLoop = function (n, tr, v) { var r = 0; for (var i = 0; i < n; i++) { NS.A.f(tr, v); r += v.x; } return r; };
                globalThis.scriptLocalLoop = function (n, tr, v) { var A = NS.A, r = 0; for (var i = 0; i < n; i++) { A.f(tr, v); r += v.x; } return r; };
                """);
            var loops = new[] { "empty", "getterLoop", "propertyLoop", "sceneObjectLoop", "pathLoop", "fnLoop", "scriptPathLoop", "scriptLocalLoop" };
            // Warm-up with a tenth of the reads, 100,000 for n = 1,000,000. The floor of 1 keeps a
            // small n from producing a loop of zero turns.
            foreach (var l in loops) Measure(engine, $"{l}({Math.Max(1, n / 10)}, tr, v);");
            var best = new Sample[loops.Length];
            // Rounds go on the outside so that the loops take turns; a slow spell of the machine
            // then falls on several loops rather than on all the runs of one.
            for (var round = 0; round < 5; round++)
                for (var k = 0; k < loops.Length; k++)
                {
                    var s = Measure(engine, $"{loops[k]}({n}, tr, v);");
                    // The first round must be taken as it is: a default Sample has Ns = 0, which
                    // no real time would beat. The bytes kept are those of the fastest run, not
                    // the smallest seen.
                    if (round == 0 || s.Ns < best[k].Ns) best[k] = s;
                }

            // Picked by position, so these indices must follow the order of the names in loops; a
            // loop inserted there shifts each one after it.
            var (empty, getter, property, bySceneObject, byPath, byFunction) = (best[0], best[1], best[2], best[3], best[4], best[5]);
            var (scriptPath, scriptLocal) = (best[6], best[7]);
            // Nanoseconds per read without the loop itself. With n = 1,000,000, a 45 ms loop over
            // a 5 ms empty one gives 40 ns. The floor of 1 ns for the whole run keeps the result
            // above zero when noise makes a loop look faster than the empty one, so the ratios
            // never divide by zero.
            double Net(Sample s) => Math.Max(1, s.Ns - empty.Ns) / n;
            Console.WriteLine($"  {n:N0} reads of a transform's position, each followed by reading v.x");
            context.Report("Tools.GetPosition(tr, v), Tools held in a local", Net(getter), "ns/read");
            context.Report("Game.Tools.GetPosition(tr, v), the whole path each call", Net(byPath), "ns/read");
            context.Report("GetPosition(tr, v), the function held in a local", Net(byFunction), "ns/read");
            context.Report("Tools.GetSceneObjectPosition(go, v)", Net(bySceneObject), "ns/read");
            context.Report("tr.position (plain wrapper property)", Net(property), "ns/read");
            context.Ratio("getter / property (goal <= 1)", Net(getter), Net(property), "net of loop");
            context.Ratio("getter by the whole path / property", Net(byPath), Net(property), "net of loop");
            context.Ratio("getter held as a function / property", Net(byFunction), Net(property), "net of loop");
            context.Report("the whole path's extra over Tools in a local", Net(byPath) - Net(getter), "ns/call");
            // To be read beside the line above: what the longer path costs when the callee is a
            // plain script function. Only the part of the getter's extra beyond this figure could
            // belong to the getter.
            context.Report("the same extra for plain script objects (NS.A.f vs A.f)", Net(scriptPath) - Net(scriptLocal), "ns/call");
            context.Report("getter bytes beyond the loop (goal 0)", Math.Max(0, getter.Bytes - empty.Bytes) / (double)n, "B/read");
            context.Report("getter bytes by the whole path beyond the loop (goal 0)", Math.Max(0, byPath.Bytes - empty.Bytes) / (double)n, "B/read");
            context.Report("scene-object getter bytes beyond the loop (goal 0)", Math.Max(0, bySceneObject.Bytes - empty.Bytes) / (double)n, "B/read");
            context.Report("property bytes beyond the loop", Math.Max(0, property.Bytes - empty.Bytes) / (double)n, "B/read");
        }
        finally
        {
            QelBenchEngine.Destroy(engine);
        }
    }

    private static void Run(Engine engine, string source)
    {
        // A failed evaluation is reported by a false result, so it is turned into an exception
        // here; otherwise a broken loop would be timed as a very fast one.
        if (!engine.EvalFile_src("bench", Encoding.UTF8.GetBytes(source))) throw new InvalidOperationException("bench script failed");
    }

    /// <summary>
    /// Settling comes before both counters are read, so its collections are not charged to the
    /// loop. Encoding and evaluating the short call string does fall inside the window, but the
    /// empty loop pays for it as well and the subtraction takes most of it out.
    /// </summary>
    private static Sample Measure(Engine engine, string call)
    {
        Settle(engine);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        Run(engine, call);
        sw.Stop();
        return new Sample(sw.Elapsed.TotalNanoseconds, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    /// <summary>Collects and releases what the previous loop left (the property's boxes), so no loop pays for another's.</summary>
    private static void Settle(Engine engine)
    {
        // Two passes, because an object with a finalizer outlives the collection that finds it
        // dead: the first pass runs the finalizer, the second can reclaim the memory. The engine
        // is updated after the finalizers have finished, in each pass.
        for (var i = 0; i < 2; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            engine.Update();
        }
    }
}
