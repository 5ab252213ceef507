/*
 * Tests WebRequest from the caller's side: downloads, progress, local files, error texts,
 * priorities, abort and download handler hooks. A request is sent, its transfer runs on other
 * threads, and its end becomes visible only when AsyncOperation.UpdatePolled runs, which Net.Fetch
 * and Net.Drive do in a loop; Abort is the exception and finishes at once. Most answers come from
 * the Site's server with faults set to stall, cut or reset them, while the TLS and chunked tests
 * run small servers of their own. The connection limit and idle timeout are static, so Dispose
 * restores them and the class runs in the "Net" collection.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Kiln.Tests.Net;

[Collection("Net")]
public sealed class WebRequestTests : IDisposable
{
    private readonly Site site = new();

    public void Dispose()
    {
        // Both settings are static, and a 0.3 s idle timeout or a limit of one left behind would
        // disturb later tests.
        WebRequest.maxConnections = 6;
        WebRequest.idleTimeout = 30;
        site.Server.ClearFaults();
        site.Dispose();
    }

    [Fact]
    public void Download_gives_bytes_text_and_progress_reaching_one()
    {
        var bytes = site.Put("big.bin", 3_000_000);
        const string words = "资源下载 ok\n";
        // The file starts with a UTF-8 byte order mark, which text has to drop while the words
        // after it stay unchanged.
        site.Put("t.txt", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(words)]);

        var request = WebRequest.Get(site.Url("big.bin"));
        var op = request.SendWebRequest();
        var completions = 0;
        // Subscribing after the send is in time, because completion is raised by a poll and none
        // has run yet.
        op.completed += o => completions++;
        Assert.False(request.isDone);
        Assert.Equal(0f, op.progress);
        Net.Drive(request);

        Assert.Null(request.error);
        Assert.Equal(WebRequest.Result.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Equal(bytes, request.downloadHandler!.data);
        Assert.Equal((ulong)bytes.Length, request.downloadedBytes);
        Assert.Equal(1f, op.progress);
        Assert.Equal(1f, request.downloadProgress);
        // Drive may poll many times, but the completion must be raised only once.
        Assert.Equal(1, completions);
        Assert.True(request.downloadHandler.isDone);

        var text = Net.Fetch(WebRequest.Get(site.Url("t.txt")));
        Assert.Equal(words, text.downloadHandler!.text);
    }

    [Fact]
    public void Progress_follows_the_bytes_and_done_waits_for_the_poll()
    {
        var bytes = site.Put("p.bin", 4_000_000);
        // Stopping after 1,000,000 of 4,000,000 bytes holds progress still at 0.25, so it can be
        // checked without a race.
        site.Server.fault = new ServerFault { stallBodyAfter = 1_000_000, stallBody = ServerFault.Forever };
        var request = WebRequest.Get(site.Url("p.bin"));
        var op = request.SendWebRequest();
        // downloadedBytes is advanced by the transfer itself, so it can be watched without
        // polling.
        Assert.True(SpinWait.SpinUntil(() => request.downloadedBytes == 1_000_000, TimeSpan.FromSeconds(60)));
        AsyncOperation.UpdatePolled();

        Assert.False(op.isDone);
        Assert.Equal(0.25f, op.progress, 3);
        Assert.Null(request.error);

        site.Server.ReleaseStalls();
        // WaitTransfer only waits for the transfer and does not poll, which lets the next check
        // see the gap between the two.
        Assert.True(request.WaitTransfer(TimeSpan.FromSeconds(60)));
        Assert.False(request.isDone); // the transfer ended, but only the run loop's poll makes it visible
        Net.Drive(request);
        Assert.Equal(bytes, request.downloadHandler!.data);
        Assert.Equal(1f, op.progress);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("file-localhost")]
    [InlineData("file-escaped")]
    [InlineData("plain")]
    public void Local_files_are_read_from_file_urls_and_plain_paths(string form)
    {
        var bytes = site.Put("dir with space/本地.bin", 70_000);
        var path = site.PathOf("dir with space/本地.bin");
        var url = form switch
        {
            "file" => "file://" + path,
            "file-localhost" => "file://localhost" + path,
            "file-escaped" => new Uri(path).AbsoluteUri,
            _ => path,
        };

        var request = Net.Fetch(WebRequest.Get(url));

        Assert.Null(request.error);
        Assert.Equal(bytes, request.downloadHandler!.data);
        // No HTTP answer is involved in a local read, so the status stays 0 even on success.
        Assert.Equal(0, request.responseCode);
        Assert.Equal(1f, request.downloadProgress);
    }

    [Theory]
    [InlineData("missing", "File not found: ")]
    [InlineData("folder", "Couldn't read ")]
    [InlineData("unsupported", "Unsupported URL scheme \"ftp\"")]
    [InlineData("relative-file-url", "Invalid URL")]
    public void Local_failures_say_what_happened(string kind, string prefix)
    {
        var path = site.PathOf("x.ab");
        if (kind == "folder") Directory.CreateDirectory(path); // exists, but reading it fails even for root
        var url = kind switch
        {
            "unsupported" => "ftp://example.org/x.ab",
            "relative-file-url" => "file://x.ab",
            _ => "file://" + path,
        };

        var request = Net.Fetch(WebRequest.Get(url));

        Assert.StartsWith(prefix, request.error);
        // Every failure names the URL as the caller gave it, so a log line is enough to find the
        // request.
        Assert.Contains(url, request.error);
        Assert.Null(request.downloadHandler!.data);
        if (kind == "missing") Assert.DoesNotContain("Couldn't read", request.error);
    }

    [Fact]
    public void Unreadable_file_without_permission_fails_with_couldnt_read()
    {
        // Root reads a file whatever its mode, so this case only means something for other users;
        // the folder case above covers "Couldn't read" for everyone.
        if (Environment.IsPrivilegedProcess || OperatingSystem.IsWindows()) return;
        var path = site.PathOf("locked.ab");
        File.WriteAllText(path, "x");
        // Takes all rights from the owner too. Cleanup still works, because deleting a file needs
        // rights on its folder and not on the file.
        File.SetUnixFileMode(path, UnixFileMode.None);

        var request = Net.Fetch(WebRequest.Get(path));

        Assert.StartsWith("Couldn't read " + path, request.error);
    }

    /// <summary>
    /// The kind picks the failure set up in the switch, and expected is a part of the error text.
    /// For the two protocol errors that text also supplies the status checked at the end.
    /// </summary>
    [Theory]
    [InlineData("refused", "connection refused")]
    [InlineData("dns", "Cannot resolve destination host nothing.invalid")]
    [InlineData("timeout-headers", "Request timeout: the request took longer than 1 s while waiting for the answer")]
    [InlineData("timeout-body", "Request timeout: nothing arrived for 0.3 s while receiving the body, 2000 bytes in")]
    [InlineData("missing", "HTTP/1.1 404 Not Found")]
    [InlineData("status", "HTTP/1.1 503 Service Unavailable")]
    [InlineData("cut", "Body cut short: 1500 of 5000 bytes arrived")]
    [InlineData("reset", "Connection reset by 127.0.0.1")]
    public void Network_failures_say_what_happened_and_name_the_url(string kind, string expected)
    {
        site.Put("f.bin", 5000);
        var url = site.Url(kind == "missing" ? "gone.bin" : "f.bin");
        var request = WebRequest.Get(url);
        // "missing" has no case of its own: its URL already points to a file that was never put.
        switch (kind)
        {
            case "refused":
                site.Server.StopAccepting();
                break;
            case "dns":
                // The "invalid" top-level domain is reserved and never resolves. The url variable
                // changes along with the request because the assertions below look for it in the
                // error.
                url = "http://nothing.invalid/f.bin";
                request = WebRequest.Get(url);
                break;
            case "timeout-headers":
                site.Server.fault = new ServerFault { stallHeaders = ServerFault.Forever };
                // This limit is in seconds and runs out while the server holds back its headers,
                // so no status ever arrives.
                request.timeout = 1;
                break;
            case "timeout-body":
                site.Server.fault = new ServerFault { stallBodyAfter = 2000, stallBody = ServerFault.Forever };
                // The idle timeout limits the time without new bytes, not the whole transfer. It
                // is static, so Dispose puts it back.
                WebRequest.idleTimeout = 0.3f;
                break;
            case "status":
                site.Server.fault = new ServerFault { status = 503 };
                break;
            case "cut":
                // The 200 head has already announced 5000 bytes, which is how the client can tell
                // that 1500 is too few.
                site.Server.fault = new ServerFault { cutBodyAfter = 1500 };
                break;
            case "reset":
                site.Server.fault = new ServerFault { reset = true };
                break;
        }

        Net.Fetch(request);

        Assert.NotNull(request.error);
        Assert.Contains(expected, request.error);
        Assert.Contains(url, request.error);
        Assert.True(request.isDone);
        var protocol = kind is "missing" or "status";
        // An error status is still a full answer, hence ProtocolError; everything that broke off
        // before or during an answer is a ConnectionError.
        Assert.Equal(protocol ? WebRequest.Result.ProtocolError : WebRequest.Result.ConnectionError, request.result);
        var answered = kind is "cut" or "timeout-body"; // the failure came after a 200 head
        // Splitting "HTTP/1.1 404 Not Found" at spaces gives 404 as the second piece. "cut" keeps
        // the 200 it had received, and "refused" stays at 0.
        Assert.Equal(protocol ? long.Parse(expected.Split(' ')[1]) : answered ? 200 : 0, request.responseCode);
        // A partial body is not handed out: "cut" received 1500 bytes, but data is null.
        if (!protocol) Assert.Null(request.downloadHandler!.data);
    }

    [Fact]
    public async Task Https_to_an_untrusted_certificate_fails_with_a_clear_text()
    {
        using var key = RSA.Create(2048);
        var certificateRequest = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // The certificate is valid from yesterday to tomorrow, so its dates are not what makes the
        // handshake fail.
        using var certificate = certificateRequest.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Port 0 lets the system choose a free port, which is read back below to build the URL.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The server side has to run as a task, because Fetch blocks this thread until the request
        // is done.
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            await using var tls = new SslStream(client.GetStream());
            try
            {
                await tls.AuthenticateAsServerAsync(certificate);
            }
            catch (Exception e) when (e is AuthenticationException or IOException)
            {
                // The client rejects the certificate: that is the point.
            }
        });

        var url = $"https://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/x.ab";
        var request = Net.Fetch(WebRequest.Get(url));
        // Awaiting the task brings any unexpected server failure into the test, and keeps the
        // listener and certificate alive until the handshake is over.
        await serve;

        Assert.StartsWith("Secure connection to 127.0.0.1:", request.error);
        Assert.Contains(url, request.error);
        Assert.Equal(WebRequest.Result.ConnectionError, request.result);
    }

    [Fact]
    public void Error_status_keeps_the_body_of_the_answer()
    {
        var request = Net.Fetch(WebRequest.Get(site.Url("none.txt")));

        Assert.Equal(404, request.responseCode);
        // Unlike a broken connection, an error status leaves the body readable, here the server's
        // own short text.
        Assert.Equal("404 Not Found\n", request.downloadHandler!.text);
    }

    [Fact]
    public void Free_connection_goes_to_the_highest_waiting_priority_then_first_come()
    {
        foreach (var name in new[] { "gate", "low", "below", "high", "normal-a", "normal-b", "aborted" }) site.Put(name + ".txt", Encoding.ASCII.GetBytes(name));
        // The gate request takes the only connection and keeps it, so everything sent after it has
        // to queue.
        site.Server.SetFault("/gate.txt", new ServerFault { stallHeaders = ServerFault.Forever });
        WebRequest.maxConnections = 1;

        var gate = WebRequest.Get(site.Url("gate.txt"));
        gate.SendWebRequest();
        // Without this wait the other requests could be sent before the gate was known to hold the
        // connection.
        Net.AwaitRequest(site.Server, "/gate.txt");

        // The priority is set before the send, so the request already has it when it joins the
        // queue.
        WebRequest Queue(string name, ThreadPriority priority)
        {
            var r = WebRequest.Get(site.Url(name + ".txt"));
            r.threadPriority = priority;
            r.SendWebRequest();
            return r;
        }

        // The sending order differs from the expected one, so neither first come nor last come
        // alone would pass. "aborted" stands before "high" with the same priority, so it would go
        // first if Abort left it in the queue.
        var waiting = new[]
        {
            Queue("low", ThreadPriority.Low),
            Queue("normal-a", ThreadPriority.Normal),
            Queue("below", ThreadPriority.BelowNormal),
            Queue("aborted", ThreadPriority.High),
            Queue("high", ThreadPriority.High),
            Queue("normal-b", ThreadPriority.Normal),
        };
        waiting[3].Abort(); // aborted while waiting: done at once, never sent
        Assert.True(waiting[3].isDone);
        Assert.StartsWith("Request aborted", waiting[3].error);

        // A local read takes no connection, so it is not held up by the full queue.
        var local = Net.Fetch(WebRequest.Get(site.PathOf("low.txt")));
        Assert.Equal("low", local.downloadHandler!.text);
        // The log still holds only the gate, so none of the waiting requests slipped out while the
        // local read was being polled.
        Assert.Equal(["/gate.txt"], site.Server.requestLog);

        site.Server.ReleaseStalls();
        Net.Drive([gate, .. waiting]);

        // High goes first, then the two normal ones in the order they were sent, then below and
        // low. The aborted request never reached the server.
        Assert.Equal(["/gate.txt", "/high.txt", "/normal-a.txt", "/normal-b.txt", "/below.txt", "/low.txt"], site.Server.requestLog);
        Assert.All(waiting.Where(r => r != waiting[3]), r => Assert.Null(r.error));
    }

    [Fact]
    public void Raising_the_limit_admits_waiting_requests()
    {
        site.Put("a.txt", "a"u8.ToArray());
        site.Put("b.txt", "b"u8.ToArray());
        site.Server.SetFault("/a.txt", new ServerFault { stallHeaders = ServerFault.Forever });
        WebRequest.maxConnections = 1;
        var a = WebRequest.Get(site.Url("a.txt"));
        a.SendWebRequest();
        Net.AwaitRequest(site.Server, "/a.txt");
        var b = WebRequest.Get(site.Url("b.txt"));
        b.SendWebRequest();

        // Request a is still stalled and frees nothing, so b can start only because of the higher
        // limit.
        WebRequest.maxConnections = 2;
        Net.Drive(b);

        Assert.Equal("b", b.downloadHandler!.text);
        Assert.False(a.isDone);
        // Ends the stalled request, so that it is not left among the polled operations that later
        // tests share.
        a.Abort();
    }

    [Fact]
    public void Abort_of_a_running_request_finishes_it_at_once_and_frees_the_connection()
    {
        site.Put("slow.bin", 50_000);
        site.Put("next.txt", "next"u8.ToArray());
        site.Server.SetFault("/slow.bin", new ServerFault { stallBodyAfter = 100, stallBody = ServerFault.Forever });
        WebRequest.maxConnections = 1;
        var request = WebRequest.Get(site.Url("slow.bin"));
        var op = request.SendWebRequest();
        var completions = 0;
        op.completed += _ => completions++;
        // Waits until the body has begun, so that Abort hits a running transfer and not a queued
        // one.
        Assert.True(SpinWait.SpinUntil(() => request.downloadedBytes == 100, TimeSpan.FromSeconds(60)));

        request.Abort();

        // No poll runs between Abort and these checks: Abort itself marks the request done and
        // raises the completion.
        Assert.True(request.isDone);
        Assert.True(op.isDone);
        Assert.Equal(1, completions);
        Assert.Equal($"Request aborted ({site.Url("slow.bin")})", request.error);
        // The 100 bytes already received are dropped, not offered as data.
        Assert.Null(request.downloadHandler!.data);
        AsyncOperation.UpdatePolled();
        // The poll after the abort must not raise the completion a second time.
        Assert.Equal(1, completions);

        // The only connection comes back once the aborted transfer has wound down.
        Assert.Equal("next", Net.Fetch(WebRequest.Get(site.Url("next.txt"))).downloadHandler!.text);
    }

    /// <summary>
    /// Records where the two handler hooks run. ProcessContent gets the whole body and reports a
    /// failure by returning its text, while CompleteContent counts its calls by thread; the test
    /// reads both records once the request is done.
    /// </summary>
    private sealed class CheckingHandler : DownloadHandler
    {
        public int MainThreadCompletions;
        /// <summary>
        /// Stays at -1 until ProcessContent runs; managed thread ids are positive, so the two
        /// cannot be confused.
        /// </summary>
        public int ProcessThread = -1;

        protected override string? ProcessContent(byte[] content, string url)
        {
            ProcessThread = Environment.CurrentManagedThreadId;
            // Null means success. Only three bytes are accepted, so "abc" passes and "abcd" gives
            // the error with a count of 4.
            return content.Length == 3 ? null : $"Couldn't decode {content.Length} bytes ({url})";
        }

        /// <summary>
        /// Adds 1 on the main thread and 100 on another, so one number shows both the count and the
        /// thread: a total of 1 means one call, in the right place.
        /// </summary>
        protected override void CompleteContent() => MainThreadCompletions += Environment.CurrentManagedThreadId == MainThread ? 1 : 100;

        public int MainThread { get; init; }
    }

    [Theory]
    [InlineData("abc", null)]
    [InlineData("abcd", "Couldn't decode 4 bytes")]
    public void Handler_hooks_run_off_and_on_the_main_thread(string body, string? error)
    {
        site.Put("h.txt", Encoding.ASCII.GetBytes(body));
        // MainThread is taken from the thread that will drive the run loop, and is set before the
        // request starts.
        var handler = new CheckingHandler { MainThread = Environment.CurrentManagedThreadId };
        var request = Net.Fetch(new WebRequest(site.Url("h.txt"), WebRequest.kHttpVerbGET, handler));

        // Checked for both bodies, so CompleteContent runs once even when ProcessContent has
        // reported an error.
        Assert.Equal(1, handler.MainThreadCompletions);
        Assert.NotEqual(-1, handler.ProcessThread);
        if (error == null)
        {
            Assert.Null(request.error);
            Assert.Equal(body, handler.text);
        }
        else
        {
            // The text returned by ProcessContent becomes the request's error, and the result
            // tells it apart from a network failure.
            Assert.StartsWith(error, request.error);
            Assert.Equal(WebRequest.Result.DataProcessingError, request.result);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Body_of_unknown_length_is_collected_or_reported_cut(bool complete)
    {
        // Our server always sends Content-Length; a chunked answer comes from a minimal server of its own.
        var body = new byte[300_000]; // several growth steps of the receive buffer
        new System.Random(7).NextBytes(body);
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var serve = Task.Run(() =>
        {
            using var client = listener.AcceptTcpClient();
            var stream = client.GetStream();
            var head = new byte[4096];
            // A single read may return only part of the request, so bytes are gathered until the
            // blank line that ends the head.
            var filled = 0;
            while (!Encoding.ASCII.GetString(head, 0, filled).Contains("\r\n\r\n")) filled += stream.Read(head, filled, head.Length - filled);
            // There is no Content-Length here, so the client cannot know the size in advance and
            // has to grow its buffer.
            stream.Write("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"u8);
            for (var pos = 0; pos < body.Length; pos += 50_000)
            {
                // Chunk sizes are written in hexadecimal: 50,000 becomes c350. The 300,000 bytes
                // make exactly six chunks, so the fixed size never runs past the array.
                stream.Write(Encoding.ASCII.GetBytes($"{50_000:x}\r\n"));
                stream.Write(body, pos, 50_000);
                stream.Write("\r\n"u8);
            }

            // The empty chunk is the only sign that the body is complete. Without it all 300,000
            // bytes arrive and the request still has to fail.
            if (complete) stream.Write("0\r\n\r\n"u8);
            // Closes only the sending side, so the client reads everything written and then meets
            // the end of the stream.
            client.Client.Shutdown(SocketShutdown.Send);
        });

        var url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/chunked";
        var request = Net.Fetch(WebRequest.Get(url));
        await serve;

        if (complete)
        {
            Assert.Null(request.error);
            Assert.Equal(body, request.downloadHandler!.data);
        }
        else
        {
            // With no announced length the text can give only the bytes that arrived, not "x of y"
            // as for a known size.
            Assert.StartsWith("Body cut short: the connection ended after 300000 bytes", request.error);
            Assert.Contains(url, request.error);
        }
    }
}
