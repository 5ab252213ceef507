/*
 * Runs a real nginx as a child process for tests that need a genuine HTTP server. Start picks a
 * port, writes the configuration, launches the binary and hands out an instance only once the port
 * accepts connections; if the port was lost to another process, it tries again with a new one. The
 * instance owns the process until Dispose kills it, while the prefix folder with its logs is left
 * to the caller.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>A real nginx on a loopback port, started with a generated configuration in a temp prefix.</summary>
public sealed class Nginx : IDisposable
{
    private readonly Process process;

    private Nginx(Process process, int port, string prefix)
    {
        this.process = process;
        Port = port;
        Prefix = prefix;
    }

    public int Port { get; }

    public string Prefix { get; }

    public string Url => $"http://127.0.0.1:{Port}/";

    /// <summary>
    /// Null when none of the paths exists, which Start turns into an exception.
    /// </summary>
    public static string? Binary => new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);

    public static Nginx Start(string webRoot, string prefix)
    {
        var binary = Binary ?? throw new InvalidOperationException("nginx is not installed");
        // nginx does not create the folder of its log files, so it must exist before the launch.
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        Directory.CreateDirectory(Path.Combine(prefix, "tmp"));
        // Left only by return or throw: attempts 0 to 3 allow four launches at most.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var conf = Path.Combine(prefix, "nginx.conf");
            // Rewritten on each attempt because the port changes. With daemon and master process
            // off, the started process is itself the server, so killing it leaves no worker
            // behind. In this raw string only double braces are filled in; single ones belong to
            // nginx.
            File.WriteAllText(conf, $$"""
                daemon off;
                master_process off;
                worker_processes 1;
                pid {{prefix}}/nginx.pid;
                error_log {{prefix}}/logs/error.log warn;
                events { worker_connections 64; }
                http {
                    access_log {{prefix}}/logs/access.log;
                    client_body_temp_path {{prefix}}/tmp;
                    proxy_temp_path {{prefix}}/tmp;
                    fastcgi_temp_path {{prefix}}/tmp;
                    uwsgi_temp_path {{prefix}}/tmp;
                    scgi_temp_path {{prefix}}/tmp;
                    default_type application/octet-stream;
                    server {
                        listen 127.0.0.1:{{port}};
                        root {{webRoot}};
                    }
                }
                """);
            // The -e option sends errors from before the configuration is read to the same log,
            // which is examined below when the start fails.
            var process = Process.Start(new ProcessStartInfo(binary, new[] { "-p", prefix, "-c", conf, "-e", prefix + "/logs/error.log" })
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            if (WaitListening(port, process)) return new Nginx(process, port, prefix);
            var log = File.Exists(prefix + "/logs/error.log") ? File.ReadAllText(prefix + "/logs/error.log") : "";
            // Still running here means the wait timed out. Once the process has ended, reading its
            // standard error to the end cannot hang on it.
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
            // Another process may have taken the port between our probe and nginx's bind: try another.
            if (attempt >= 3 || !log.Contains("Address already in use")) throw new InvalidOperationException("nginx did not start: " + log + process.StandardError.ReadToEnd());
        }
    }

    private static int FreePort()
    {
        // Binding to port 0 makes the system choose a free port. The socket closes on return, so
        // nginx can bind the port.
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    private static bool WaitListening(int port, Process process)
    {
        // Gives up after 20 s, or as soon as the process exits, for instance after a failed bind.
        // A refused connection just means not yet, and each try uses a new client.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Yield();
            }
        }

        return false;
    }

    public string AccessLog => File.Exists(Prefix + "/logs/access.log") ? File.ReadAllText(Prefix + "/logs/access.log") : "";

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        // Kill does not wait for the end; after this line the process no longer holds the port or
        // its log files.
        process.WaitForExit();
        process.Dispose();
    }
}
