using System.Text;
using Qel;
using Qel.Runtime;
using Engine = Qel.Engine;

namespace Bench.Qel;

/// <summary>The setup the script-engine benchmarks share: the engine's thread, a created engine, its teardown.</summary>
internal static class QelBenchEngine
{
    /// <summary>Runs <paramref name="body"/> on its own thread; a failure there fails the benchmark.</summary>
    internal static void OnEngineThread(Action body)
    {
        Exception? failure = null;
        // Hosts run the engine on a large stack; so does the benchmark.
        var t = new Thread(() =>
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                failure = e;
            }
        }, 64 * 1024 * 1024);
        t.Start();
        t.Join();
        if (failure is not null) throw new InvalidOperationException("benchmark failed", failure);
    }

    /// <summary>An engine with the runtime's inner module; messages go to standard error.</summary>
    internal static Engine Create()
    {
        var engine = new Engine();
        var inner = QelInner.SourceBytes();
        if (!engine.Create("", "js", p => p == "qel/inner.js" ? inner : throw new FileNotFoundException(p), m => Console.Error.WriteLine(m)))
            throw new InvalidOperationException("engine not created");
        return engine;
    }

    /// <summary>Runs <paramref name="source"/> in the engine; a script that fails fails the benchmark.</summary>
    internal static void Run(Engine engine, string source)
    {
        if (!engine.EvalFile_src("bench", Encoding.UTF8.GetBytes(source))) throw new InvalidOperationException("bench script failed");
    }

    internal static void Destroy(Engine engine)
    {
        engine.OnDestroy();
        QelScriptManager.Destroy();
    }
}
