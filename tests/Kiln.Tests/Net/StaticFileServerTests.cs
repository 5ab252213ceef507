/*
 * Exercises the static file server over real loopback connections: byte ranges, HEAD, path
 * confinement, connection reuse, the client bound, injected faults and shutdown. Each test puts
 * files into its own Site, then asks for them either with a WebRequest played to its end by
 * Net.Fetch or Net.Drive, or with Net.Raw when the exact bytes on the wire matter. The server's
 * counters and request log show what happened on its side. The class belongs to the "Net"
 * collection because the connection limit and the polled operations are shared by the whole
 * process.
 */
using System.Text;

namespace Kiln.Tests.Net;

[Collection("Net")]
public sealed class StaticFileServerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts with an empty folder,
    /// a new server and counters at zero.
    /// </summary>
    private readonly Site site = new();

    public void Dispose()
    {
        // The limit is static and outlives the test, so a test that raises it must not leave it
        // changed for the next one.
        WebRequest.maxConnections = 6;
        site.Dispose();
    }

    /// <summary>
    /// Both ends of a range are inclusive, so 0-9 is ten bytes. A leading minus counts from the
    /// end: -7 of 1000 starts at 993. Start and count name the slice of the file that the body must
    /// equal.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 206, 0, 10)]
    [InlineData("bytes=990-", 206, 990, 10)]
    [InlineData("bytes=-7", 206, 993, 7)]
    [InlineData("bytes=500-5000", 206, 500, 500)] // the end is clipped to the file
    [InlineData("bytes=0-0", 206, 0, 1)]
    [InlineData("bytes=1-2,5-6", 200, 0, 1000)] // several ranges: answered whole
    [InlineData("items=0-9", 200, 0, 1000)] // another unit: answered whole
    [InlineData("bytes=9-3", 200, 0, 1000)] // reversed: not a range, answered whole
    public void Range_requests_get_the_asked_slice(string range, int status, int start, int count)
    {
        var bytes = site.Put("r.bin", 1000);
        var request = WebRequest.Get(site.Url("r.bin"));
        request.SetRequestHeader("Range", range);
        Net.Fetch(request);

        Assert.Null(request.error);
        Assert.Equal(status, request.responseCode);
        Assert.Equal(bytes.AsSpan(start, count).ToArray(), request.downloadHandler!.data);
        // The header names the last byte, not the count: "990-" gives 990-999/1000. Answers with
        // 200 carry the whole file and are not checked for it.
        if (status == 206) Assert.Equal($"bytes {start}-{start + count - 1}/1000", request.GetResponseHeader("Content-Range"));
    }

    /// <summary>
    /// Valid offsets are 0 to 999, so 1000 is the first one past the end, and "-0" asks for the
    /// last zero bytes. Neither leaves a byte to send.
    /// </summary>
    [Theory]
    [InlineData("bytes=1000-")]
    [InlineData("bytes=-0")]
    public void Range_past_the_end_is_unsatisfiable(string range)
    {
        site.Put("r.bin", 1000);
        var request = WebRequest.Get(site.Url("r.bin"));
        request.SetRequestHeader("Range", range);
        Net.Fetch(request);

        Assert.Equal(416, request.responseCode);
        Assert.Contains("416", request.error);
        // With no range to report, the header gives only the file's size after the star.
        Assert.Equal("bytes */1000", request.GetResponseHeader("Content-Range"));
    }

    [Fact]
    public void Head_reports_length_without_a_body()
    {
        site.Put("h.bin", 12345);
        var request = Net.Fetch(WebRequest.Head(site.Url("h.bin")));

        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("12345", request.GetResponseHeader("Content-Length"));
        // The data is an empty array and not null, which is what failed connections give.
        Assert.Empty(request.downloadHandler!.data!);

        // The connection stays usable: a HEAD answer must not leave a body behind on it.
        var bytes = site.Put("g.bin", 100);
        Assert.Equal(bytes, Net.Fetch(WebRequest.Get(site.Url("g.bin"))).downloadHandler!.data);
        // A count of one proves that the GET travelled on the HEAD's connection, where stray body
        // bytes would have spoiled its answer.
        Assert.Equal(1, site.Server.connectionCount);
    }

    [Theory]
    [InlineData("GET /../secret.txt HTTP/1.1", "403")]
    [InlineData("GET /%2e%2e/secret.txt HTTP/1.1", "403")]
    [InlineData("GET /sub/..%2f..%2fsecret.txt HTTP/1.1", "403")]
    [InlineData("GET /sub/..\\..\\secret.txt HTTP/1.1", "403")]
    [InlineData("GET http://evil/../secret.txt HTTP/1.1", "403")]
    [InlineData("GET /sub/../a.txt HTTP/1.1", "200")] // stays inside: allowed
    [InlineData("GET /a.txt?v=638400000000000000 HTTP/1.1", "200")] // the query is not part of the file name
    [InlineData("GET /sub HTTP/1.1", "404")] // a folder is not a file
    [InlineData("GET /nothing.txt HTTP/1.1", "404")]
    [InlineData("POST /a.txt HTTP/1.1", "405")]
    [InlineData("GARBAGE", "400")]
    public void Request_targets_are_confined_to_the_folder(string requestLine, string status)
    {
        // The secret lies in the parent of the served folder, exactly where the climbing targets
        // would land: "/sub/..%2f..%2f" goes down one level and up two.
        File.WriteAllText(Path.Combine(site.Base, "secret.txt"), "top secret");
        site.Put("a.txt", "inside"u8.ToArray());
        Directory.CreateDirectory(site.PathOf("sub"));

        // Raw sends the target just as written, with no client tidying the dots first.
        // "Connection: close" matters because Raw reads until the server closes.
        var answer = Net.Raw(site.Server, requestLine + "\r\nHost: x\r\nConnection: close\r\n\r\n");

        Assert.StartsWith("HTTP/1.1 " + status, answer);
        Assert.DoesNotContain("top secret", answer);
        if (status == "200") Assert.EndsWith("\r\n\r\ninside", answer);
    }

    [Fact]
    public void Pipelined_requests_on_one_connection_are_answered_in_order()
    {
        site.Put("1.txt", "one"u8.ToArray());
        site.Put("2.txt", "two"u8.ToArray());

        // All three requests leave in a single write, so the server has to keep what it read
        // beyond the first. Only the last asks to close, which ends Raw's read.
        var answer = Net.Raw(site.Server,
            "GET /1.txt HTTP/1.1\r\nHost: x\r\n\r\nHEAD /2.txt HTTP/1.1\r\nHost: x\r\n\r\nGET /2.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");

        // Splitting at the status line leaves an empty piece in front, which Skip drops; each
        // other piece is one answer's headers and body.
        var heads = answer.Split("HTTP/1.1 200 OK").Skip(1).ToArray();
        Assert.Equal(3, heads.Length);
        Assert.EndsWith("one", heads[0]);
        // The HEAD answer ends at its blank line; a body here would show up before the next status
        // line.
        Assert.EndsWith("\r\n\r\n", heads[1]);
        Assert.EndsWith("two", heads[2]);
        Assert.Equal(1, site.Server.connectionCount);
    }

    [Fact]
    public void Sequential_requests_reuse_the_connection()
    {
        var bytes = site.Put("k.bin", 5000);
        for (var i = 0; i < 3; i++) Assert.Equal(bytes, Net.Fetch(WebRequest.Get(site.Url("k.bin"))).downloadHandler!.data);

        Assert.Equal(3, site.Server.requestCount);
        Assert.Equal(1, site.Server.connectionCount);
    }

    [Fact]
    public void More_clients_than_the_server_bound_are_all_served()
    {
        using var small = new Site(maxClients: 2);
        // Each file has its own size and seed, so a body delivered to the wrong request cannot
        // pass.
        var files = Enumerable.Range(0, 12).Select(i => small.Put($"f{i}.bin", 300_000 + i, seed: i)).ToArray();
        // The client may open twelve connections at once, so the server's bound of two is what
        // makes requests wait.
        WebRequest.maxConnections = 12;

        var requests = files.Select((_, i) => WebRequest.Get(small.Url($"f{i}.bin"))).ToArray();
        foreach (var r in requests) r.SendWebRequest();
        Net.Drive(requests);

        for (var i = 0; i < files.Length; i++)
        {
            Assert.Null(requests[i].error);
            Assert.Equal(files[i], requests[i].downloadHandler!.data);
        }
    }

    [Fact]
    public void Idle_keep_alive_connection_makes_way_for_a_new_client_at_the_bound()
    {
        using var single = new Site(maxClients: 1);
        // An hour is far beyond the time limits in Net, so the idle timeout cannot be what frees
        // the only slot.
        single.Server.keepAliveTimeout = TimeSpan.FromHours(1);
        single.Put("a.txt", "a"u8.ToArray());
        Assert.Equal("a", Net.Fetch(WebRequest.Get(single.Url("a.txt"))).downloadHandler!.text);

        // The first client keeps its connection open; without eviction the second would wait for an hour.
        var answer = Net.Raw(single.Server, "GET /a.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 200 OK", answer);

        // And the first client simply reconnects.
        Assert.Equal("a", Net.Fetch(WebRequest.Get(single.Url("a.txt"))).downloadHandler!.text);
    }

    [Fact]
    public void Dispose_ends_stalled_connections_and_returns()
    {
        site.Put("s.bin", 100_000);
        site.Server.fault = new ServerFault { stallBodyAfter = 10_000, stallBody = ServerFault.Forever };
        var request = WebRequest.Get(site.Url("s.bin"));
        request.SendWebRequest();
        // Waits for exactly 10,000 bytes before disposing, so the count in the error text below is
        // certain.
        Assert.True(SpinWait.SpinUntil(() => request.downloadedBytes == 10_000, TimeSpan.FromSeconds(60)));

        // The server is disposed here and again through site after the test, so Dispose has to
        // bear a second call.
        site.Server.Dispose();
        // If the stalled connection outlived the server, Drive would throw after its time limit.
        Net.Drive(request);

        Assert.StartsWith("Body cut short: 10000 of 100000 bytes", request.error);
    }

    [Fact]
    public void Faults_per_path_win_over_the_global_one_and_clear()
    {
        site.Put("a.txt", "a"u8.ToArray());
        site.Put("b.txt", "b"u8.ToArray());
        site.Server.fault = new ServerFault { status = 503 };
        site.Server.SetFault("/b.txt", new ServerFault { body = Encoding.UTF8.GetBytes("不同的字节") });

        var a = Net.Fetch(WebRequest.Get(site.Url("a.txt")));
        var b = Net.Fetch(WebRequest.Get(site.Url("b.txt")));
        var missing = Net.Fetch(WebRequest.Get(site.Url("none.txt")));
        Assert.Equal(503, a.responseCode);
        Assert.Equal("不同的字节", b.downloadHandler!.text);
        // The global fault also covers a path with no file: the answer is 503 and not 404.
        Assert.Equal(503, missing.responseCode);

        // Clears both the global fault and the one set for a path, so both files are served as
        // they are again.
        site.Server.ClearFaults();
        Assert.Equal("a", Net.Fetch(WebRequest.Get(site.Url("a.txt"))).downloadHandler!.text);
        Assert.Equal("b", Net.Fetch(WebRequest.Get(site.Url("b.txt"))).downloadHandler!.text);
    }

    [Fact]
    public void Stalls_end_after_their_time_or_when_released()
    {
        site.Put("t.txt", "late"u8.ToArray());
        site.Server.SetFault("/t.txt", new ServerFault { stallHeaders = TimeSpan.FromMilliseconds(100) });
        Assert.Equal("late", Net.Fetch(WebRequest.Get(site.Url("t.txt"))).downloadHandler!.text);

        site.Server.SetFault("/t.txt", new ServerFault { stallHeaders = ServerFault.Forever });
        var held = WebRequest.Get(site.Url("t.txt"));
        held.SendWebRequest();
        // The fetch above already logged this path once, so waiting for one sighting would return
        // before the held request arrived.
        Net.AwaitRequest(site.Server, "/t.txt", times: 2);
        // isDone changes only at a poll; without this one the check below would pass even for a
        // finished request.
        AsyncOperation.UpdatePolled();
        Assert.False(held.isDone);

        site.Server.ReleaseStalls();
        Net.Drive(held);
        // A released stall goes on with the normal answer, so the request succeeds and does not
        // end as cut.
        Assert.Null(held.error);
        Assert.Equal("late", held.downloadHandler!.text);
    }

    [Fact]
    public void Refusing_and_resuming_keeps_the_port()
    {
        site.Put("x.txt", "x"u8.ToArray());
        var port = site.Server.port;
        site.Server.StopAccepting();
        var refused = Net.Fetch(WebRequest.Get(site.Url("x.txt")));
        Assert.Contains("connection refused", refused.error);

        site.Server.ResumeAccepting();
        // The port has to stay the same, since addresses built before the pause contain it.
        Assert.Equal(port, site.Server.port);
        Assert.Equal("x", Net.Fetch(WebRequest.Get(site.Url("x.txt"))).downloadHandler!.text);
    }
}
