using System.Net.Sockets;
using System.Text;

namespace Kiln.Tests.Net;

/// <summary>
/// Web tests share process-wide state (the connection limit, the timeouts, the run loop's list of polled
/// operations), so they run alone rather than beside other collections.
/// </summary>
[CollectionDefinition("Net", DisableParallelization = true)]
public sealed class NetCollection
{
}

/// <summary>A served folder in a fresh temp directory: "www" is served, its parent holds what must not leak.</summary>
public sealed class Site : IDisposable
{
    public Site(int maxClients = 256)
    {
        Base = Path.Combine(Path.GetTempPath(), "kiln-net-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Base, "www");
        Directory.CreateDirectory(Root);
        Server = new StaticFileServer(Root, 0, null, maxClients);
    }

    public string Base { get; }

    public string Root { get; }

    public StaticFileServer Server { get; }

    public byte[] Put(string relative, int size, int seed = 1)
    {
        var bytes = new byte[size];
        new System.Random(seed).NextBytes(bytes);
        Put(relative, bytes);
        return bytes;
    }

    public void Put(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public string Url(string relative) => Server.url + relative;

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public void Dispose()
    {
        Server.Dispose();
        try
        {
            Directory.Delete(Base, true);
        }
        catch (IOException)
        {
        }
    }
}

public static class Net
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>Sends and plays the run loop until the request is done.</summary>
    public static WebRequest Fetch(WebRequest request)
    {
        request.SendWebRequest();
        Drive(request);
        return request;
    }

    /// <summary>Plays the run loop (one poll per frame) until every request is done; frames wait for transfers, not for time.</summary>
    public static void Drive(params WebRequest[] requests)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (true)
        {
            AsyncOperation.UpdatePolled();
            var pending = requests.FirstOrDefault(r => !r.isDone);
            if (pending == null) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("request still running: " + pending.url);
            pending.WaitTransfer(TimeSpan.FromMilliseconds(200));
        }
    }

    /// <summary>Waits until the server has seen the path requested so many times (the transfer threads do the work).</summary>
    public static void AwaitRequest(StaticFileServer server, string path, int times = 1)
    {
        Assert.True(SpinWait.SpinUntil(() => server.requestLog.Count(p => p == path) >= times, Limit), "the server never saw " + path);
    }

    /// <summary>Sends one raw request over a fresh connection and reads until the server closes it.</summary>
    public static string Raw(StaticFileServer server, string request)
    {
        using var client = new TcpClient();
        client.Connect("127.0.0.1", server.port);
        client.ReceiveTimeout = 30_000;
        var stream = client.GetStream();
        stream.Write(Encoding.ASCII.GetBytes(request));
        var answer = new MemoryStream();
        stream.CopyTo(answer);
        return Encoding.UTF8.GetString(answer.ToArray());
    }
}
