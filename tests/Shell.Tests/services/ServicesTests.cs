/*
 * Tests the thread-safe queue, the lazily made singleton, and the log with its bug reports. The
 * queue and singleton tests use real threads and need no engine. The log tests listen to the
 * engine's message event and change static log settings, so they share the engine's test
 * collection and undo both when disposed.
 */
using Kiln;
using Shell.Services;

namespace Shell.Tests.Services;

public class SafeQueueTests
{
    [Fact]
    public void Draining_a_counted_number_leaves_later_items_queued()
    {
        var q = new SafeQueue<int>();
        for (var i = 1; i <= 3; i++) q.Enqueue(i);
        // The count is taken before the producer starts, so the three dequeues can only meet 1, 2
        // and 3, whatever is added meanwhile.
        var n = q.Count;
        var got = new List<int>();
        var producer = new Thread(() => { for (var i = 4; i <= 1000; i++) q.Enqueue(i); });
        producer.Start();
        for (var i = 0; i < n; i++) got.Add(q.Dequeue());
        producer.Join();
        Assert.Equal([1, 2, 3], got);
        // The producer adds 4 to 1000, which is 997 items.
        Assert.Equal(997, q.Count);
        q.Clear();
        Assert.Equal(0, q.Count);
    }
}

public sealed class Only : Singleton<Only>
{
    public static int made;
    /// <summary>
    /// The pause widens the window in which a second caller could also enter the constructor; made
    /// would then exceed 1.
    /// </summary>
    private Only() { Interlocked.Increment(ref made); Thread.Sleep(1); }
}

public class SingletonTests
{
    [Fact]
    public void Concurrent_first_callers_get_the_same_instance()
    {
        var seen = new Only[16];
        // The gate holds the threads back until all are started, so their first reads of the
        // instance coincide.
        using var go = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() => { go.Wait(); seen[i] = Only.ins; })).ToList();
        threads.ForEach(t => t.Start());
        go.Set();
        threads.ForEach(t => t.Join());
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(1, Only.made);
    }
}

[Collection("script host")]
public class LogTests : IDisposable
{
    private readonly List<(string Text, LogType Type)> _log = new();

    public LogTests()
    {
        Debug.terminalEnabled = false;
        Debug.logMessageReceived += OnLog;
    }

    private void OnLog(string c, string s, LogType t)
    {
        lock (_log) _log.Add((c, t));
    }

    /// <summary>
    /// These are static, so a console or version left behind would change what later tests see in
    /// the engine log.
    /// </summary>
    public void Dispose()
    {
        Debug.logMessageReceived -= OnLog;
        Log.svnver = 0;
        Log.catalogueVersion = static () => 0;
        Log.console = null;
    }

    [Fact]
    public void LogError_prefixes_version_and_build()
    {
        Log.svnver = 12;
        Log.catalogueVersion = () => 305;
        Log.logError("x");
        Assert.Contains(("<v:305.12>x", LogType.Error), _log);
    }

    private sealed class Console : ILogConsole
    {
        public readonly List<(string, LogType)> Entries = new();
        public void AddLog(string text, LogType type) => Entries.Add((text, type));
    }

    [Fact]
    public void Log_goes_to_the_engine_log_until_the_console_exists()
    {
        Log.log("early");
        Log.logWarning("early-w");
        var console = new Console();
        Log.console = console;
        Log.log("late");
        Log.logWarning("late-w");
        Assert.Contains(("early", LogType.Log), _log);
        Assert.Contains(("early-w", LogType.Warning), _log);
        Assert.DoesNotContain(_log, e => e.Text.StartsWith("late"));
        // Exact equality also shows that the early messages are not replayed to the console.
        Assert.Equal([("late", LogType.Log), ("late-w", LogType.Warning)], console.Entries);
    }

    [Fact]
    public void Only_the_first_bug_report_is_logged()
    {
        // The happened flag is static, so an earlier report would otherwise swallow "first".
        BugReport.ResetForTests();
        BugReport.Report("first");
        BugReport.Report("second");
        Assert.True(BugReport.happened);
        // Matching the end of the text tolerates a prefix such as the version.
        Assert.Single(_log, e => e.Text.EndsWith("first"));
        Assert.DoesNotContain(_log, e => e.Text.EndsWith("second"));
    }
}
