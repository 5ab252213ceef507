/*
 * Drives CrashReporter through both of its entrances, a logged exception and a direct Report call,
 * then reads the text files it leaves in a temporary folder. The reporter's settings are static,
 * so the constructor sets them before each test and Dispose resets them afterwards; the shared
 * test collection keeps these tests from running in parallel with others in it.
 */
using Kiln;
using Shell.Boot;

namespace Shell.Tests.Boot;

/// <summary>Crash reports land in the data folder with what a developer needs, and go nowhere else.</summary>
[Collection("script host")]
public sealed class CrashReporterTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "crash-" + Guid.NewGuid().ToString("N"));

    public CrashReporterTests()
    {
        // The folder is set before Enable, so nothing is captured while it still points elsewhere.
        CrashReporter.folder = folder;
        CrashReporter.uploadUrl = null;
        CrashReporter.Enable();
    }

    public void Dispose()
    {
        CrashReporter.Disable();
        CrashReporter.folder = null;
        CrashReporter.userId = "";
        // If no report was written the folder may not exist; that error is an IOException too and
        // must not fail the test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void An_exception_in_the_main_loop_writes_a_report_with_versions_user_id_error_and_the_last_log_lines()
    {
        CrashReporter.userId = "player-42";
        Debug.Log("before the crash");
        Debug.LogException(new InvalidOperationException("boom in Update"));
        // Joining the worker guarantees that its report has been written before the files are
        // counted.
        var worker = new Thread(() => CrashReporter.Report(new IOException("worker failed"), "unhandled exception"));
        worker.Start();
        worker.Join();

        var reports = Directory.GetFiles(folder, "crash-*.txt").Select(File.ReadAllText).ToList();
        Assert.Equal(2, reports.Count);
        var main = Assert.Single(reports, r => r.Contains("kind: main loop exception"));
        Assert.Contains("user id: player-42", main);
        Assert.Contains("app version: " + Application.version, main);
        Assert.Contains("boom in Update", main);
        Assert.Contains("[Log] before the crash", main);
        Assert.Contains(reports, r => r.Contains("kind: unhandled exception") && r.Contains("worker failed"));
    }
}
