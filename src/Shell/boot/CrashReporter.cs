using System.Globalization;
using System.Net.Http;
using System.Text;
using Kiln;

namespace Shell.Boot;

/// <summary>
/// Writes a report for every uncaught error (any thread, unobserved tasks, the main loop) into "crashes/" in the data
/// folder: time, versions, the user id scripts set, the error and the last log lines. Reports are sent only when an
/// upload address is configured.
/// </summary>
public static class CrashReporter
{
    public const int KeptLines = 100;

    private static readonly object gate = new();
    private static readonly Queue<string> lastLines = new();
    private static bool enabled;

    /// <summary>Set by scripts (Tools.SetCrashReporterUserId).</summary>
    public static string userId { get; set; } = "";

    /// <summary>Where reports are posted; null or empty keeps them local.</summary>
    public static string? uploadUrl { get; set; }

    /// <summary>The folder reports go to; the data folder's "crashes" unless set.</summary>
    public static string? folder { get; set; }

    public static int reportsWritten { get; private set; }

    public static void Enable()
    {
        lock (gate)
        {
            if (enabled) return;
            enabled = true;
        }

        Debug.logMessageReceived += Remember;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
    }

    /// <summary>Tests: unhooks the handlers and forgets the kept lines.</summary>
    internal static void Disable()
    {
        lock (gate)
        {
            if (!enabled) return;
            enabled = false;
            lastLines.Clear();
        }

        Debug.logMessageReceived -= Remember;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
    }

    private static void OnUnhandled(object? sender, UnhandledExceptionEventArgs e) => Report(e.ExceptionObject as Exception, "unhandled exception");

    private static void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        Report(e.Exception, "unobserved task exception");
        e.SetObserved();
    }

    private static void Remember(string condition, string stackTrace, LogType type)
    {
        lock (gate)
        {
            lastLines.Enqueue($"[{type}] {condition}");
            while (lastLines.Count > KeptLines) lastLines.Dequeue();
        }

        // Exceptions the engine caught in the main loop (a component or routine that threw) are reported as well.
        if (type == LogType.Exception && enabled) Write("main loop exception", condition + "\n" + stackTrace);
    }

    public static void Report(Exception? e, string kind) => Write(kind, e?.ToString() ?? "unknown error");

    private static void Write(string kind, string error)
    {
        string text;
        lock (gate)
        {
            var sb = new StringBuilder();
            sb.Append("time: ").Append(DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)).Append('\n');
            sb.Append("kind: ").Append(kind).Append('\n');
            sb.Append("app version: ").Append(Application.version).Append('\n');
            sb.Append("catalogue version: ").Append(Shell.Resources.ResLoader.assetbundleVersion).Append('\n');
            sb.Append("defines: ").Append(BuildDefines.defines).Append('\n');
            sb.Append("user id: ").Append(userId).Append('\n');
            sb.Append("error: ").Append(error).Append('\n');
            sb.Append("last log lines:\n");
            foreach (var l in lastLines) sb.Append("  ").Append(l).Append('\n');
            text = sb.ToString();
        }

        try
        {
            var dir = folder ?? Path.Combine(Application.persistentDataPath, "crashes");
            Directory.CreateDirectory(dir);
            var name = "crash-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + Environment.ProcessId + "-" + reportsWritten + ".txt";
            File.WriteAllText(Path.Combine(dir, name), text);
            reportsWritten++;
            Console.Error.WriteLine("crash report written: " + Path.Combine(dir, name));
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("crash report not written: " + io.Message);
        }

        if (!string.IsNullOrEmpty(uploadUrl)) Upload(text);
    }

    private static void Upload(string text)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var body = new StringContent(text, Encoding.UTF8, "text/plain");
            using var response = http.PostAsync(uploadUrl, body).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            Console.Error.WriteLine("crash report not uploaded: " + e.Message);
        }
    }
}
