using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// A served tree beside a folder of secrets, with dot folders and symbolic links (to files and folders, absolute and
/// relative, pointing out of the tree and inside it), served by the app's own server (<c>--serve</c>, the same server the
/// game starts over its content).
/// </summary>
public sealed class ServedTree : IDisposable
{
    public const string Secret = "the secret nobody may fetch";

    public ServedTree()
    {
        folder = Path.Combine(Path.GetTempPath(), "e2e-served-" + Guid.NewGuid().ToString("N"));
        root = Path.Combine(folder, "res");
        var secrets = Path.Combine(folder, "secret");
        Directory.CreateDirectory(Path.Combine(root, "sub"));
        Directory.CreateDirectory(Path.Combine(root, ".git"));
        Directory.CreateDirectory(secrets);
        File.WriteAllText(Path.Combine(secrets, "secret.txt"), Secret);
        File.WriteAllText(Path.Combine(root, "a.ab"), "bundle a");
        File.WriteAllText(Path.Combine(root, "sub", "b.ab"), "bundle b");
        File.WriteAllText(Path.Combine(root, ".git", "config"), Secret);
        File.WriteAllText(Path.Combine(root, "sub", ".env"), Secret);
        File.WriteAllText(Path.Combine(root, "sub", "..hidden.ab"), Secret);
        // Only a system that treats '\' as a separator would see a dot folder here.
        File.WriteAllText(Path.Combine(root, "sub\\..\\a.ab"), Secret);
        File.CreateSymbolicLink(Path.Combine(root, "abs-file.ab"), Path.Combine(secrets, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(root, "rel-file.ab"), "../secret/secret.txt");
        Directory.CreateSymbolicLink(Path.Combine(root, "abs-dir"), secrets);
        Directory.CreateSymbolicLink(Path.Combine(root, "sub", "rel-dir"), "../../secret");
        // A link to a dot folder inside the tree, and a folder link inside the tree whose target goes out again.
        File.CreateSymbolicLink(Path.Combine(root, "to-dot.ab"), ".git/config");
        Directory.CreateSymbolicLink(Path.Combine(root, "sub", "up"), "..");
        // Links that stay inside the tree are served.
        File.CreateSymbolicLink(Path.Combine(root, "same.ab"), "sub/b.ab");
        Directory.CreateSymbolicLink(Path.Combine(root, "alias"), "sub");
    }

    public string folder { get; }

    public string root { get; }

    /// <summary>The app serving <see cref="root"/>, started by the first test that needs it: one start for the whole table.</summary>
    public (RunningApp app, int port)? server;

    public void Dispose()
    {
        server?.app.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The resource server refuses whatever is outside its folder or dot-named, however the request spells it, and stops
/// cleanly on Ctrl+C and SIGTERM. Requests go over a raw socket so that the request target reaches the server exactly as
/// written (a web client would normalise it first).
/// </summary>
[Collection(AppCollection.Name)]
public sealed class ServerTests : IClassFixture<ServedTree>
{
    private readonly AppFixture app;
    private readonly ServedTree tree;

    public ServerTests(AppFixture app, ServedTree tree)
    {
        this.app = app;
        this.tree = tree;
    }

    public static TheoryData<string, int, string?> Requests => new()
    {
        { "/a.ab", 200, "bundle a" },
        { "/sub/b.ab", 200, "bundle b" },
        { "/same.ab", 200, "bundle b" },
        { "/alias/b.ab", 200, "bundle b" },
        { "/sub/up/a.ab", 200, "bundle a" },
        // Dot folders and dot files, plain and percent-encoded.
        { "/.git/config", 404, null },
        { "/%2egit/config", 404, null },
        { "/%2Egit/config", 404, null },
        { "/sub/%2e%2e/.git/config", 404, null },
        { "/sub/.env", 404, null },
        { "/sub/..hidden.ab", 404, null },
        { "/to-dot.ab", 404, null },
        // Climbing out, plain, encoded and with backslashes.
        { "/../secret/secret.txt", 404, null },
        { "/%2e%2e/secret/secret.txt", 404, null },
        { "/sub/..%2f..%2fsecret/secret.txt", 404, null },
        { "/sub%5c..%5ca.ab", 404, null },
        { "/sub\\..\\a.ab", 404, null },
        { "/..%5csecret%5csecret.txt", 404, null },
        // Links out of the tree: to a file and to a folder, absolute and relative, and out through a link that stays inside.
        { "/abs-file.ab", 404, null },
        { "/rel-file.ab", 404, null },
        { "/abs-dir/secret.txt", 404, null },
        { "/sub/rel-dir/secret.txt", 404, null },
        { "/sub/up/sub/rel-dir/secret.txt", 404, null },
        // Long paths: a name longer than a file system allows, a deep path, and a request line beyond the server's limit.
        { "/" + new string('a', 300) + ".ab", 404, null },
        { string.Concat(Enumerable.Repeat("/sub/up", 600)) + "/a.ab", 404, null },
        { "/" + new string('a', 20_000), 414, null },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void The_server_serves_its_tree_and_nothing_outside_it_or_dot_named(string target, int status, string? body)
    {
        var server = Server();
        var (gotStatus, gotBody) = Get(server.port, target);
        Assert.True(gotStatus == status, $"GET {Short(target)}: {gotStatus}, expected {status}\n{gotBody}");
        Assert.DoesNotContain(ServedTree.Secret, gotBody);
        if (body is not null) Assert.Equal(body, gotBody);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(15)]
    public void The_development_server_stops_cleanly_on_ctrl_c_and_sigterm(int signal)
    {
        using var running = app.Start(null, "--serve", tree.root);
        Assert.True(running.WaitForOutput(" (Ctrl+C stops)", TimeSpan.FromSeconds(30)), running.output);
        running.Signal(signal);
        var run = running.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(run.exitCode == 0, $"signal {signal}: exit code {run.exitCode}\n{run.all}");
        Assert.Contains("Shell.App: server stopped", run.stdout);
    }

    private static string Short(string target) => target.Length > 120 ? target[..120] + "…" : target;

    private (RunningApp app, int port) Server()
    {
        lock (tree)
        {
            if (tree.server is { } s) return s;
            var running = app.Start(null, "--serve", tree.root);
            Assert.True(running.WaitForOutput(" (Ctrl+C stops)", TimeSpan.FromSeconds(30)), running.output);
            var port = int.Parse(Regex.Match(running.output, @"at http://127\.0\.0\.1:(\d+)/").Groups[1].Value);
            tree.server = (running, port);
            return (running, port);
        }
    }

    /// <summary>One HTTP/1.1 request with the target as given; the status and the body as text.</summary>
    private static (int status, string body) Get(int port, string target)
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, port);
        client.ReceiveTimeout = 10_000;
        var stream = client.GetStream();
        stream.Write(Encoding.UTF8.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        var response = new MemoryStream();
        try
        {
            stream.CopyTo(response);
        }
        catch (IOException)
        {
            // A server that resets after answering: what arrived is the answer.
        }

        var text = Encoding.UTF8.GetString(response.ToArray());
        var m = Regex.Match(text, @"^HTTP/1\.1 (\d{3})");
        Assert.True(m.Success, $"GET {Short(target)}: no HTTP answer: {text}");
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (int.Parse(m.Groups[1].Value), split < 0 ? "" : text[(split + 4)..]);
    }
}
