using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// A real janus started by the repo's own script from the repo's config folder: a private copy in a temp folder, an
/// unprivileged user when the tests run as root, the HTTP API and the bridge's RTP on loopback, fresh ports each
/// time. It can be stopped and started again on the same ports, as a server that went away and came back.
/// </summary>
public sealed class JanusServer : IDisposable
{
    private Process? process;
    private readonly StringBuilder log = new();
    private readonly Dictionary<string, string> secrets;
    private readonly string folder;

    public int httpPort { get; }
    public string url => $"http://127.0.0.1:{httpPort}/janus";
    public (int first, int last) rtpPorts { get; }

    public static string? Binary => new[] { "/usr/bin/janus", "/usr/local/bin/janus" }.FirstOrDefault(File.Exists);

    public const string MissingReason = "janus is not installed (scripts/install-deps.sh installs it)";

    /// <param name="secrets">SHELL_voiceJanus* settings the script writes into janus' configuration.</param>
    public JanusServer(string folder, Dictionary<string, string>? secrets = null)
    {
        if (Binary is null) throw new InvalidOperationException(MissingReason);
        this.folder = folder;
        this.secrets = secrets ?? new();
        httpPort = FreePort();
        // Each plain-RTP participant takes two ports (RTP and RTCP): room for 500 per server.
        var first = 20000 + Random.Shared.Next(0, 40) * 1000;
        rtpPorts = (first, first + 999);
        Start();
    }

    public string output
    {
        get { lock (log) return log.ToString(); }
    }

    public bool running => process is { HasExited: false };

    /// <summary>The janus process (for its processor time), or 0 while stopped.</summary>
    public int processId => process is { HasExited: false } p ? p.Id : 0;

    public void Start()
    {
        if (running) return;
        var script = Path.Combine(Repo.Root, "scripts", "janus.sh");
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { script, "--dir", Path.Combine(folder, "janus-" + Guid.NewGuid().ToString("N")[..8]), "--http-port", httpPort.ToString(),
                     "--rtp-ports", $"{rtpPorts.first}-{rtpPorts.last}" })
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in secrets) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        process = p;
        var end = DateTime.UtcNow.AddSeconds(20);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        while (DateTime.UtcNow < end)
        {
            if (p.HasExited) throw new InvalidOperationException("janus did not start:\n" + output);
            try
            {
                using var body = new StringContent("{\"janus\":\"info\",\"transaction\":\"up\"}");
                var r = http.PostAsync(url, body).GetAwaiter().GetResult();
                if (r.IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("janus did not answer on " + url + ":\n" + output);
    }

    /// <summary>Stops janus at once, as a crash would (no goodbye to anyone).</summary>
    public void Kill()
    {
        var p = process;
        if (p is null) return;
        try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit(10000);
        p.Dispose();
        process = null;
    }

    public void Dispose() => Kill();

    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
