/*
 * Measures how fast the debug console takes log lines from several threads at once, with a locked
 * list as the yardstick. The engine loop is reset and the console built and registered first, so
 * that lines logged through the engine reach it. A local runner then drives either sink with the
 * same threads and text, once each as a warm-up and then for three rounds, keeping the best rate
 * of each. What both still hold is counted last, before the console is unregistered.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using Kiln;
using Shell.Services;

namespace Bench.Services;

/// <summary>
/// 100,000 log lines raised from 4 threads through the engine's log event into the built debug console, against the
/// same lines added to a locked list by the same threads. Reports lines per second and what stays held: the console
/// keeps at most 4 pages below 5,000 characters, the list keeps everything.
/// </summary>
public sealed class ConsoleCaptureBench : IBench
{
    public string Name => "services.console";

    public string Description => "console capture of 100,000 lines from 4 threads vs a locked list (lines/s, bounded memory)";

    public void Run(BenchContext context)
    {
        var lines = context.Scaled(100_000);
        const int threads = 4;
        PlayerLoop.Reset(new ManualClock());
        Debug.terminalEnabled = false;
        Kiln.Resources.SetFolder(Path.Combine(Repo.Root, "src", "Shell.App", "Resources"));
        var console = OutPutPanel.ins;
        console.PreLoadUIRes();
        console.Register();
        if (!console.isInited) throw new InvalidOperationException("the console layout could not be built");

        double Run(Action<string> sink)
        {
            // Integer division drops a remainder: 100,000 lines give 25,000 per thread, while 10
            // lines would give 2 per thread, 8 in all. The rate below therefore counts per *
            // threads, not lines.
            var per = lines / threads;
            // The extra participant is the calling thread: no worker passes the barrier until the
            // caller signals too, which keeps thread start-up out of the timing.
            using var go = new Barrier(threads + 1);
            var ts = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                go.SignalAndWait();
                for (var i = 0; i < per; i++) sink("worker " + t + " line " + i + " some ordinary log text");
            })).ToList();
            ts.ForEach(x => x.Start());
            go.SignalAndWait();
            var sw = Stopwatch.StartNew();
            ts.ForEach(x => x.Join());
            return per * threads / sw.Elapsed.TotalSeconds;
        }

        var list = new List<string>();
        void ToList(string s)
        {
            lock (list) list.Add(s);
        }

        Run(s => Debug.Log(s));
        Run(ToList);
        list.Clear();
        double ours = 0, baseline = 0;
        for (var round = 0; round < 3; round++)
        {
            ours = Math.Max(ours, Run(s => Debug.Log(s)));
            // Emptied before each round, so the list ends up holding the lines of the last round
            // only.
            list.Clear();
            baseline = Math.Max(baseline, Run(ToList));
        }

        var held = console.LogPages().Sum(p => (long)p.Length) + console.ErrorPage().Length;
        var listHeld = list.Sum(s => (long)s.Length);
        context.Report("lines per second, console", ours, "lines/s");
        context.Report("lines per second, locked list", baseline, "lines/s");
        context.Report("characters held by the console", held, "chars");
        context.Report("characters held by the list", listHeld, "chars");
        context.Ratio("throughput vs locked list", ours, baseline, "(higher is faster)");
        console.UnRegister();
        Debug.terminalEnabled = true;
    }
}
