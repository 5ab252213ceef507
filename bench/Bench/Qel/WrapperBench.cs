/*
 * Times the same small calls made three ways, through generated wrappers, through plain script
 * functions and through Jint's own interop, and reports nanoseconds and bytes per call. Two script
 * engines are set up side by side with loop functions taking an iteration count, so one sample
 * covers many calls and is later divided by that count. Each loop variant is sampled in several
 * rounds and its fastest sample kept; an empty loop run in the same engine is the cost set against
 * it. Registration and global setup must come before the scripts that use them, and both engines
 * are released at the end even when a step throws.
 */
using System.Diagnostics;
using System.Text;
using Jint;
using Jint.Runtime.Interop;
using Kiln;
using Qel;
using Qel.Runtime;
using Engine = Qel.Engine;
using static Bench.Qel.CallSample;

namespace Bench.Qel;

/// <summary>
/// Generated wrappers against a plain script function and Jint's own interop to the same C# members, in one run:
/// a static wrapper reading three numbers (<c>Mathf.Lerp</c>, wrapped for the benchmark only), an instance method
/// of a bound object (<c>transform.Translate(x, y, z)</c>), and a static wrapper whose result is a structure
/// (<c>Kiln.Quaternion.Euler</c>: every result is a new box bound to a new script object, by the convention).
/// </summary>
public sealed class WrapperBench : IBench
{
    public string Name => "qel.wrappers";

    public string Description => "generated wrappers vs plain script function vs Jint's own interop (ns/call, B/call)";

    public void Run(BenchContext context) => QelBenchEngine.OnEngineThread(() => RunOnEngineThread(context));

    /// <summary>
    /// Timed passes over the whole variant list; of these, the fastest sample of each variant is
    /// reported.
    /// </summary>
    private const int Rounds = 5;

    private static void RunOnEngineThread(BenchContext context)
    {
        // One count serves the script loops and the C# loops alike, which is why every total below
        // can be divided by the same n.
        var n = context.Scaled(1_000_000);
        var engine = QelBenchEngine.Create();
        var ctx = engine.ctx;
        var interop = new Jint.Engine();
        try
        {
            // Registration has to be complete before the script below runs, because that script
            // constructs a Kiln.SceneObject as it loads. BenchMathfWrap is registered while module
            // "Bench" is open, which puts it where lerpLoop looks for it, at Bench.Mathf.
            QelScriptManager.Register(ctx);
            Native.reg_start(ctx);
            Native.reg_mod_start(ctx, "Bench");
            BenchMathfWrap.Register(ctx);
            Native.reg_mod_end(ctx);
            Native.reg_end(ctx);
            // Each engine gets a transform of its own, since Translate changes its target: the
            // moves made by one engine's loop never pile up on the object the other is timed with.
            var host = new SceneObject("bench host").transform;
            var viaJint = new SceneObject("jint host").transform;
            // Publishes host as the script global t and leaves the value stack as it was. The
            // stack goes from [host] to [host, global] to [host, global, host]; putfieldstr takes
            // the top copy as the value of "t" on the global at -2, and the final pop removes the
            // remaining two.
            QelScriptManager.PushObject(ctx, host);
            Native.pushglobalobj(ctx);
            Native.clone(ctx, -2);
            Native.putfieldstr(ctx, -2, "t");
            Native.pop(ctx, 2);
            // The loops differ in how they reach their target, and that is part of what is timed.
            // sloop receives the function as a parameter, so f is a local, while plainLerpLoop and
            // lerpLoop each walk a global and two properties on every iteration.
            QelBenchEngine.Run(engine, """
                globalThis.plain3 = function (x, y, z) { return { x: x, y: y, z: z, w: 1 }; };
                globalThis.plainLerp = function (a, b, t) { return a + (b - a) * t; };
                // The same function reached the way scripts reach a wrapped class: module, class, member.
                globalThis.PlainModule = { Mathf: { Lerp: plainLerp } };
                globalThis.plainLerpLoop = function (n) { var r; for (var i = 0; i < n; i++) r = PlainModule.Mathf.Lerp(i, 1.5, 0.25); return r; };
                globalThis.lerpLoop = function (n) { var r; for (var i = 0; i < n; i++) r = Bench.Mathf.Lerp(i, 1.5, 0.25); return r; };
                globalThis.plainT = { x: 0, y: 0, z: 0, Translate: function (x, y, z) { this.x += x; this.y += y; this.z += z; } };
                globalThis.sloop = function (f, n) { var r; for (var i = 0; i < n; i++) r = f(i, 1.5, 2.5); return r; };
                globalThis.wloop = function (n) { var r; for (var i = 0; i < n; i++) r = Kiln.Quaternion.Euler(i, 1.5, 2.5); return r; };
                globalThis.mloop = function (o, n) { for (var i = 0; i < n; i++) o.Translate(0.5, 1.5, 2.5); };
                globalThis.empty = function (n) { var r; for (var i = 0; i < n; i++) r = i; return r; };
                // What game scripts pay per call: a plain call, a structure property (a new box each read), a
                // structure constructor, an already bound object's getter.
                globalThis.go = new Kiln.SceneObject('bench object');
                globalThis.tr = go.transform;
                globalThis.plainGet = function (o) { return o; };
                globalThis.plainCallLoop = function (n) { var r; for (var i = 0; i < n; i++) r = plainGet(tr); return r; };
                globalThis.positionLoop = function (n) { var r; for (var i = 0; i < n; i++) r = tr.position; return r; };
                globalThis.ctorLoop = function (n) { var r; for (var i = 0; i < n; i++) r = new Kiln.Vector3(i, 1, 2); return r; };
                globalThis.transformLoop = function (n) { var r; for (var i = 0; i < n; i++) r = go.transform; return r; };
                globalThis.boxFieldLoop = function (n) { var v = tr.position, r; for (var i = 0; i < n; i++) r = v.x; return r; };
                """);

            // Jint's own interop over the same members, in a plain Jint engine of the same process.
            interop.SetValue("Quaternion", TypeReference.CreateTypeReference(interop, typeof(Quaternion)));
            interop.SetValue("Mathf", TypeReference.CreateTypeReference(interop, typeof(Mathf)));
            interop.SetValue("t", viaJint);
            // These top-level vars become globals of the Jint engine, where the later Evaluate
            // calls find them by name. jempty repeats the empty loop here because loop overhead
            // has to come from the same engine as the calls it is set against.
            interop.Execute("""
                var jloop = function (n) { var r; for (var i = 0; i < n; i++) r = Quaternion.Euler(i, 1.5, 2.5); return r; };
                var jlerp = function (n) { var r; for (var i = 0; i < n; i++) r = Mathf.Lerp(i, 1.5, 0.25); return r; };
                var jmloop = function (o, n) { for (var i = 0; i < n; i++) o.Translate(0.5, 1.5, 2.5); };
                var jempty = function (n) { var r; for (var i = 0; i < n; i++) r = i; return r; };
                """);

            // The call is passed as source text, so handling that one-line script falls inside the
            // sample. It happens once per n iterations, and the empty loop's sample bears it too.
            CallSample Ours(string call) => Measure(() => QelBenchEngine.Run(engine, call + ";"));
            CallSample Jints(string call) => Measure(() => interop.Evaluate(call));
            // Position is the only link between a variant and its result: the tuples below unpack
            // best[0] to best[16] in exactly this order. Add new variants at the end, or renumber
            // those indices as well.
            var variants = new Func<int, CallSample>[]
            {
                k => Ours($"empty({k})"), k => Ours($"sloop(plain3, {k})"), k => Ours($"wloop({k})"), k => Jints($"jempty({k})"),
                k => Jints($"jloop({k})"), k => Ours($"mloop(plainT, {k})"), k => Ours($"mloop(t, {k})"), k => Jints($"jmloop(t, {k})"),
                k => Ours($"sloop(plainLerp, {k})"), k => Ours($"lerpLoop({k})"), k => Jints($"jlerp({k})"),
                k => Ours($"plainLerpLoop({k})"),
                k => Ours($"plainCallLoop({k})"), k => Ours($"positionLoop({k})"), k => Ours($"ctorLoop({k})"),
                k => Ours($"transformLoop({k})"), k => Ours($"boxFieldLoop({k})"),
            };
            // An untimed warm-up at a tenth of the count, its samples dropped. With n = 1,000,000
            // each loop runs 100,000 times; with n = 5 the division gives 0 and Math.Max raises it
            // to 1.
            foreach (var v in variants) v(Math.Max(1, n / 10));
            var best = new CallSample[variants.Length];
            // Rounds are the outer loop, so the variants take turns and a slow spell of the
            // machine doesn't fall on one variant's samples alone.
            for (var round = 0; round < Rounds; round++)
                for (var v = 0; v < variants.Length; v++)
                {
                    var s = variants[v](n);
                    // The first round must be stored unconditionally: best starts as default
                    // values with Ns at 0, which no real time would beat. The whole sample is
                    // copied, so the bytes reported belong to the fastest round and are not a
                    // minimum of their own.
                    if (round == 0 || s.Ns < best[v].Ns) best[v] = s;
                }
            var (empty, plain, wrapped, jEmpty, jStatic, plainMethod, boundMethod, jMethod) =
                (best[0], best[1], best[2], best[3], best[4], best[5], best[6], best[7]);
            var (plainLerp, lerp, jLerp, plainLerpByPath) = (best[8], best[9], best[10], best[11]);
            var (plainCall, position, ctor, transform, boxField) = (best[12], best[13], best[14], best[15], best[16]);

            // What the convention itself allocates per static call: the host member's result pushed as a new box.
            var pushOnly = Measure(() =>
            {
                for (var i = 0; i < n; i++)
                {
                    // Each push is paired with a pop, so the stack doesn't grow with n. Only the
                    // bytes of this sample are used, to be taken off the wrapper's total in
                    // section (c).
                    QelScriptManager.PushAgent(ctx, Quaternion.Euler(i, 1.5f, 2.5f));
                    Native.pop(ctx);
                }
            });

            Console.WriteLine($"  (a) {n:N0} calls of Mathf.Lerp(a, b, t): generated static wrapper, three numbers in, one out");
            Calls(context, "plain script function, as a local", plainLerp, empty, n);
            Calls(context, "plain script function, as Module.Class.member", plainLerpByPath, empty, n);
            Calls(context, "generated static wrapper (Bench.Mathf.Lerp)", lerp, empty, n);
            Calls(context, "Jint's own interop", jLerp, jEmpty, n);
            // Both sides look up module, class and member on every iteration, so the ratio
            // compares the calls themselves. The next ratio uses the local-function loop, which
            // saves the plain side those lookups.
            context.Ratio("wrapper / plain script call, same path (goal <= 0.75)", Net(lerp, empty), Net(plainLerpByPath, empty), "net of loop");
            context.Ratio("wrapper / plain script call as a local", Net(lerp, empty), Net(plainLerp, empty), "net of loop");
            context.Ratio("wrapper / Jint's own interop", Net(lerp, empty), Net(jLerp, jEmpty), "net of loop");
            // A number that is not a small integer is a heap value of the script engine, in a plain call as in a wrapper.
            var pushNumber = Measure(() =>
            {
                for (var i = 0; i < n; i++)
                {
                    // Adding 0.25 keeps every value fractional. The Lerp results are too: by
                    // plainLerp's formula they are 0.75 * i + 0.375, so 0.375, 1.125, 1.875, 2.625
                    // and so on, which is why one pushed number per call is the right amount to
                    // deduct.
                    Native.pushnum(ctx, i + 0.25);
                    Native.pop(ctx);
                }
            });
            context.Report("engine bytes of the loop alone", empty.Bytes / (double)n, "B/call");
            context.Report("engine bytes of one pushed number", pushNumber.Bytes / (double)n, "B/call");
            // What remains after the loop's bytes and one result number per call are removed. The
            // three samples are taken separately, so a small negative difference is possible and
            // is shown as 0.
            context.Report("bytes from the wrapper itself (goal 0)", Math.Max(0, lerp.Bytes - empty.Bytes - pushNumber.Bytes) / (double)n, "B/call");

            Console.WriteLine($"  (b) {n:N0} calls of transform.Translate(x, y, z) on a bound object");
            Calls(context, "plain script method", plainMethod, empty, n);
            Calls(context, "generated instance wrapper", boundMethod, empty, n);
            Calls(context, "Jint's own interop", jMethod, jEmpty, n);
            context.Ratio("wrapper / Jint's own interop (goal <= 1.1)", Net(boundMethod, empty), Net(jMethod, jEmpty), "net of loop");
            context.Ratio("wrapper / plain script method", Net(boundMethod, empty), Net(plainMethod, empty), "net of loop");
            // Only the loop is deducted here, as mloop ignores what Translate returns and there is
            // no result value to allow for.
            context.Report("bytes from the wrapper itself (goal 0)", Math.Max(0, boundMethod.Bytes - empty.Bytes) / (double)n, "B/call");
            Console.WriteLine($"  (c) {n:N0} calls of Kiln.Quaternion.Euler(x, y, z): a structure result, boxed and bound anew each call");
            Calls(context, "plain script function", plain, empty, n);
            Calls(context, "generated static wrapper", wrapped, empty, n);
            Calls(context, "Jint's own interop", jStatic, jEmpty, n);
            context.Ratio("wrapper / plain script call returning an object", Net(wrapped, empty), Net(plain, empty), "net of loop");
            context.Ratio("wrapper / Jint's own interop", Net(wrapped, empty), Net(jStatic, jEmpty), "net of loop");
            context.Report("result box + its script object, pushed alone", pushOnly.Bytes / (double)n, "B/call");
            // The deduction covers the result's box and its script object, so a figure above 0
            // points to the wrapper's handling of arguments and the call.
            context.Report("bytes from the wrapper itself (goal 0)", Math.Max(0, wrapped.Bytes - empty.Bytes - pushOnly.Bytes) / (double)n, "B/call");

            Console.WriteLine($"  (d) {n:N0} of each, what game scripts pay per call, against a plain script call plainGet(tr)");
            Calls(context, "plain script call", plainCall, empty, n);
            Calls(context, "structure result: tr.position (a new box)", position, empty, n);
            Calls(context, "constructor: new Kiln.Vector3(x, y, z)", ctor, empty, n);
            Calls(context, "bound object getter: go.transform", transform, empty, n);
            // boxFieldLoop reads tr.position once, before its loop, so the sample holds a single
            // position read and n field reads.
            Calls(context, "field of a box: v.x", boxField, empty, n);
            context.Ratio("structure result / plain call (goal <= 3)", Net(position, empty), Net(plainCall, empty), "net of loop");
            context.Ratio("constructor / plain call (goal <= 3)", Net(ctor, empty), Net(plainCall, empty), "net of loop");
            context.Ratio("bound object getter / plain call (goal <= 1.5)", Net(transform, empty), Net(plainCall, empty), "net of loop");

            // Keeps the managed transform reachable until the last measurement, since the runtime
            // may otherwise treat the local as dead after its last use, the push near the top.
            GC.KeepAlive(host);
        }
        finally
        {
            interop.Dispose();
            QelBenchEngine.Destroy(engine);
        }
    }

    /// <summary>
    /// The sample and the empty loop must come from the same engine and the same n. Time is
    /// reported net of the loop but bytes are not, so the byte line still includes what the loop
    /// itself allocates.
    /// </summary>
    private static void Calls(BenchContext context, string what, CallSample s, CallSample empty, int n)
    {
        context.Report(what + " (net of loop)", Net(s, empty) / n, "ns/call");
        // The cast avoids integer division: 500 bytes over 1,000,000 calls gives 0.0005, not 0.
        context.Report(what + " bytes", s.Bytes / (double)n, "B/call");
    }
}
