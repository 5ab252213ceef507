/*
 * Measures what crossing between script and host costs, in both directions, inside a single
 * engine. Run moves the work to the engine's thread, where RunOnEngineThread registers the host
 * callbacks, defines the script loops that call them, and times the variants in alternating
 * rounds. Loop times one script snippet through CallSample.Measure, and the fastest sample of each
 * variant is kept. An empty script loop is timed alongside, so that Net can take the loop's own
 * cost out of the script-to-host figures. The callbacks from host to script are timed by host
 * loops instead and compared whole.
 */
using System.Diagnostics;
using System.Text;
using cs_function = Qel.Runtime.QelCallback;
using Engine = Qel.Engine;
using Jint;
using Jint.Native;
using Jint.Runtime.Interop;
using Qel;
using Qel.Runtime;
using static Bench.Qel.CallSample;

namespace Bench.Qel;

/// <summary>
/// The script call path: script → host function (ours against a raw Jint host function and a plain script
/// function), a bound instance method resolving <c>this</c> through the identity table, and host → script
/// callbacks through <see cref="FunctionAgent"/> against a raw Jint call. All in one engine, one run.
/// </summary>
public sealed class QelCallBench : IBench
{
    public string Name => "qel.calls";

    public string Description => "script↔host calls: ours vs raw Jint host function vs plain script function (ns/call, B/call)";

    /// <summary>
    /// Blocks until the engine thread ends; an exception there comes back wrapped in an
    /// InvalidOperationException.
    /// </summary>
    public void Run(BenchContext context) => QelBenchEngine.OnEngineThread(() => RunOnEngineThread(context));

    private sealed class Thing
    {
        /// <summary>
        /// The same value as n in the script's plainThing, so both get methods return 3 and do
        /// equal work.
        /// </summary>
        public int n = 3;
    }

    /// <summary>
    /// Arguments are read from stack slots 0 to 2, the sum is pushed, and the returned 1 is the
    /// number of results. For i = 2 the loop's call gives 2 + 1.5 + 2.5 = 6.
    /// </summary>
    private static readonly cs_function Add3 = ctx =>
    {
        Native.pushnum(ctx, Native.reqnum(ctx, 0) + Native.reqnum(ctx, 1) + Native.reqnum(ctx, 2));
        return 1;
    };

    private static readonly cs_function ThingGet = ctx =>
    {
        try
        {
            // Turns the script's this back into the Thing that ThingCtor bound to it. With an
            // object of another type the cast gives null, the read of n throws, and the catch
            // below turns that into a script error.
            var t = Bind.RequireThis(ctx) as Thing;
            Native.pushint(ctx, t!.n);
            return 1;
        }
        catch (Exception e)
        {
            return Native.throwerr(ctx, "throw" + e);
        }
    };

    /// <summary>
    /// Ties a fresh Thing to the script object under construction, which is what lets ThingGet find
    /// it later. Nothing is pushed, hence the 0.
    /// </summary>
    private static readonly cs_function ThingCtor = ctx =>
    {
        BindObjectsMgr.Bind(Native.reqself(ctx), new Thing());
        return 0;
    };

    private static void RunOnEngineThread(BenchContext context)
    {
        var n = context.Scaled(1_000_000);
        var engine = QelBenchEngine.Create();
        var ctx = engine.ctx;
        try
        {
            // The start and end calls bracket the registration, and the module's pair nests inside
            // them. All of it has to be done before the script below runs, since that script
            // creates a B.Thing.
            Native.reg_start(ctx);
            Native.reg_function_t(ctx, "hostAdd3", Add3, 3);
            Native.reg_mod_start(ctx, "B");
            QelScriptManager.RegisteClass(ctx, "B", "Thing", typeof(Thing), "", ThingCtor, [], [new QelMethod("get", ThingGet)], []);
            Native.reg_mod_end(ctx);
            Native.reg_end(ctx);

            // The raw baseline: Jint's own host function type over the same work.
            var jint = QelRuntime.Get(ctx).Js;
            jint.Global.Set("rawAdd3", new ClrFunction(jint, "rawAdd3",
                (_, a) => JsNumber.Create(a[0].AsNumber() + a[1].AsNumber() + a[2].AsNumber()), 3));
            // loop and mloop take the callee as a parameter, so variants differ only in what is
            // called. Each returns its last result, and empty repeats the loop with a plain
            // assignment in place of the call.
            QelBenchEngine.Run(engine, """
                globalThis.scriptAdd3 = function (a, b, c) { return a + b + c; };
                globalThis.loop = function (f, n) { var s = 0; for (var i = 0; i < n; i++) s = f(i, 1.5, 2.5); return s; };
                globalThis.empty = function (n) { var s = 0; for (var i = 0; i < n; i++) s = i; return s; };
                globalThis.thing = new B.Thing();
                globalThis.plainThing = { n: 3, get: function () { return this.n; } };
                globalThis.mloop = function (o, n) { var s = 0; for (var i = 0; i < n; i++) s = o.get(); return s; };
                globalThis.cb = function (a, b) { return a + b; };
                """);

            // warm-up, then measure
            foreach (var f in new[] { "scriptAdd3", "rawAdd3", "hostAdd3" }) Loop(engine, $"loop({f}, {Math.Max(1, n / 10)})");
            // A tenth of the full count, but at least one call: 100,000 for a full run and 10,000
            // for a quick one.
            Loop(engine, $"mloop(thing, {Math.Max(1, n / 10)})");
            Loop(engine, $"mloop(plainThing, {Math.Max(1, n / 10)})");
            Loop(engine, $"empty({n})");

            // Interleaved rounds, best of each: the machine may be busy, the best round is the engine's own cost.
            var variants = new[] { $"empty({n})", $"loop(scriptAdd3, {n})", $"loop(rawAdd3, {n})", $"loop(hostAdd3, {n})",
                $"mloop(thing, {n})", $"mloop(plainThing, {n})" };
            var best = new CallSample[variants.Length];
            for (var round = 0; round < Rounds; round++)
                for (var v = 0; v < variants.Length; v++)
                {
                    var sample = Loop(engine, variants[v]);
                    // Round 0 is always stored, because the default sample has a time of 0 that no
                    // real one could beat. The whole sample is kept, so the bytes reported are
                    // those of the fastest round, not the lowest seen.
                    if (round == 0 || sample.Ns < best[v].Ns) best[v] = sample;
                }
            // Unpacked by position: the order must match variants, or figures end up under the
            // wrong label.
            var (empty, plain, raw, ours, method, plainMethod) = (best[0], best[1], best[2], best[3], best[4], best[5]);
            Console.WriteLine($"  (a) {n:N0} script calls of a function reading three numbers and returning one");
            ReportCalls(context, "plain script function", plain, empty, n);
            ReportCalls(context, "raw Jint host function", raw, empty, n);
            ReportCalls(context, "our host function", ours, empty, n);
            context.Ratio("ours / plain script (goal <= 0.75)", Net(ours, empty), Net(plain, empty), "net of loop");
            context.Ratio("ours / raw Jint host (goal <= 1.3)", Net(ours, empty), Net(raw, empty), "net of loop");
            // No empty loop is subtracted here, as both variants run the same loop function and
            // its allocations cancel out. With 1,000,000 calls, 8,000,000 bytes more on our side
            // shows as 8 B.
            context.Report("bridge bytes per call (ours - raw)", (ours.Bytes - raw.Bytes) / (double)n, "B");

            Console.WriteLine($"  (b) {n:N0} calls of a bound instance method resolving this through the identity table");
            ReportCalls(context, "plain script method", plainMethod, empty, n);
            ReportCalls(context, "bound host method", method, empty, n);
            context.Ratio("bound method / plain script method", Net(method, empty), Net(plainMethod, empty), "net of loop");
            context.Ratio("bound method / host function (a)", Net(method, empty), Net(ours, empty), "net of loop");

            Console.WriteLine($"  (c) {n:N0} host → script callbacks of a two-argument function");
            // The global object is pushed only to read cb from it and is then removed from beneath
            // it, leaving cb on the stack for the agent.
            Native.pushglobalobj(ctx);
            Native.getfieldstr(ctx, -1, "cb");
            Native.uremove(ctx, -2);
            var agent = new FunctionAgent(ctx, 0);
            Native.pushglobalobj(ctx);
            Native.getfieldstr(ctx, -1, "cb");
            // Takes the same function as a Jint value for the raw baseline. It must be read before
            // the pop, which drops this second cb and the global object and leaves the first cb in
            // place.
            var cbValue = (JsValue)QelRuntime.Get(ctx).AtTop();
            Native.pop(ctx, 2);
            object? last = null;
            // Arguments are boxed once and the array is reused, so the bytes per callback contain
            // none of the caller's own boxing; rawArgs does the same for the other side.
            var boxedA = (object)1.0;
            var boxedB = (object)2.0;
            var args = new object?[] { boxedA, boxedB };
            Measure(() => { for (var i = 0; i < n / 10; i++) last = agent.Call(args); });
            var rawArgs = new JsValue[] { JsNumber.Create(1.0), JsNumber.Create(2.0) };
            JsValue rawLast = JsValue.Undefined;
            Measure(() => { for (var i = 0; i < n / 10; i++) rawLast = jint.Call(cbValue, JsValue.Undefined, rawArgs); });
            CallSample viaAgent = default, viaRaw = default;
            for (var round = 0; round < Rounds; round++)
            {
                // Both sides are timed within each round, so a slow spell of the machine is likely
                // to touch both.
                var a = Measure(() => { for (var i = 0; i < n; i++) last = agent.Call(args); });
                var r = Measure(() => { for (var i = 0; i < n; i++) rawLast = jint.Call(cbValue, JsValue.Undefined, rawArgs); });
                if (round == 0 || a.Ns < viaAgent.Ns) viaAgent = a;
                if (round == 0 || r.Ns < viaRaw.Ns) viaRaw = r;
            }
            // The comparison with last is also one of type: it passes only for a boxed double 3.0,
            // so an integer 3 from the agent would fail. Scaled returns at least 1, so both
            // results have been set by now.
            if (!Equals(last, 3.0) || rawLast.AsNumber() != 3.0) throw new InvalidOperationException("callback gave a wrong result");
            context.Report("raw Jint call of the script function", viaRaw.Ns / n, "ns/call");
            context.Report("FunctionAgent.Call", viaAgent.Ns / n, "ns/call");
            // These are whole times, with the host's for loop included on both sides, since no
            // empty host loop is measured.
            context.Ratio("FunctionAgent / raw Jint call", viaAgent.Ns, viaRaw.Ns);
            context.Report("bytes per callback, raw Jint", viaRaw.Bytes / (double)n, "B");
            context.Report("bytes per callback, FunctionAgent", viaAgent.Bytes / (double)n, "B");
            // Measure forces a collection before each sample, so the agent has to stay reachable
            // until the last one is done.
            GC.KeepAlive(agent);
        }
        finally
        {
            // Runs on the engine's thread, and also when a script or the result check has thrown.
            QelBenchEngine.Destroy(engine);
        }
    }

    private const int Rounds = 5;

    /// <summary>
    /// Prints three lines per variant. With 80 ms for 1,000,000 calls and 30 ms for the empty loop,
    /// they show 80 ns with the loop and 50 ns net; the bytes are not reduced by the empty loop's.
    /// </summary>
    private static void ReportCalls(BenchContext context, string what, CallSample s, CallSample empty, int n)
    {
        context.Report(what + " (with loop)", s.Ns / n, "ns/call");
        context.Report(what + " (net of loop)", Net(s, empty) / n, "ns/call");
        context.Report(what + " bytes", s.Bytes / (double)n, "B/call");
    }

    private static CallSample Loop(Engine engine, string call)
    {
        // Encoding and evaluating the snippet are inside the timed span. That cost comes once per
        // sample, not per call, and the empty loop bears it too, so Net largely removes it.
        return Measure(() => QelBenchEngine.Run(engine, call + ";"));
    }
}
