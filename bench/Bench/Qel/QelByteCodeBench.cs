/*
 * Compiles one generated script to byte code, then times three ways of getting it ready to run:
 * compiling the UTF-8 source, loading the byte code just after the cache is cleared, and loading
 * it once more. MakeScript builds the source, Time wraps the compile lambda and Load, and Run
 * keeps the lowest time of each kind over the rounds. The order inside a round matters, because
 * the warm load relies on what the cold load before it left in the cache.
 */
using System.Diagnostics;
using System.Text;
using Qel.Runtime;

namespace Bench.Qel;

/// <summary>Loading a large script: byte code (cold cache, warm cache) against compiling its source.</summary>
public sealed class QelByteCodeBench : IBench
{
    public string Name => "qel.bytecode";

    public string Description => "load of a ~300 KB script: byte code cold and warm against source compile (ms)";

    public void Run(BenchContext context)
    {
        var source = Encoding.UTF8.GetBytes(MakeScript(300 * 1024));
        var code = QelByteCode.Compile(source, "big");
        // Scaling may take 20 rounds lower, but at least three are run so that the minimum has
        // something to choose from.
        var rounds = Math.Max(3, context.Scaled(20));
        var h = QelRuntime.create();
        try
        {
            var ctx = QelRuntime.Get(h);
            double src = double.MaxValue, cold = double.MaxValue, warm = double.MaxValue;
            for (var r = 0; r < rounds; r++)
            {
                src = Math.Min(src, Time(() =>
                {
                    ctx.pushstr("big");
                    if (ctx.compilelstr(source) != 0) throw new InvalidOperationException(ctx.tostrs(-1));
                    ctx.pop();
                }));
                QelByteCode.ClearCache();
                cold = Math.Min(cold, Time(() => Load(ctx, code)));
                warm = Math.Min(warm, Time(() => Load(ctx, code)));
            }
            context.Report("script size", source.Length / 1024.0, "KB");
            context.Report("byte code size", code.Length / 1024.0, "KB");
            context.Report("source compile", src, "ms");
            context.Report("byte code load, cold cache", cold, "ms");
            context.Report("byte code load, warm cache", warm, "ms");
            context.Ratio("cold byte code / source (goal <= 1)", cold, src);
            context.Ratio("warm byte code / source", warm, src);
        }
        finally
        {
            QelRuntime.destroy(h);
        }
    }

    private static void Load(QelContext ctx, byte[] code)
    {
        ctx.pushlstrd(code);
        ctx.tobuf(-1);
        if (ctx.loadfun() != 0) throw new InvalidOperationException("byte code did not load");
        // Takes the loaded function off again, uncalled, so the stack does not grow from round to
        // round.
        ctx.pop();
    }

    private static double Time(Action a)
    {
        // Each load leaves a large tree behind; collect it first so no load pays for the one before it.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }

    private static string MakeScript(int size)
    {
        var sb = new StringBuilder();
        // The size test counts UTF-16 characters and the last function is written whole, so the
        // text ends a little above size. In UTF-8 it grows further, since the two CJK characters
        // in each function take three bytes apiece.
        for (var i = 0; sb.Length < size; i++)
        {
            sb.Append($"function f{i}(a, b) {{ var s = '文字{i}'; if (a > b) {{ return a * {i} + b; }} ");
            sb.Append($"for (var k = 0; k < b; k++) {{ s += k; }} return {{ id: {i}, text: s, list: [a, b, {i}] }}; }}\n");
            sb.Append($"exports.f{i} = f{i};\n");
        }
        return "var exports = {};\n" + sb + "return exports;\n";
    }
}
