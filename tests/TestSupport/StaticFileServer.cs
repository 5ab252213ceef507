using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// A small HTTP/1.1 server that serves one folder on loopback: GET and HEAD, Content-Length, single byte
/// ranges (206), keep-alive, many clients at once. Download tests and benchmarks use it as the real network peer, so it can also misbehave on purpose (<see cref="ServerFault"/>,
/// <see cref="StopAccepting"/>).
/// Connections are served by asynchronous tasks, never dedicated threads; their number is bounded by
/// <see cref="maxClients"/> (further clients wait in the listen backlog). <see cref="Dispose"/> closes every
/// connection and waits for their tasks.
/// </summary>
public sealed class StaticFileServer : IDisposable
{
    private const int MaxHeadBytes = 16 * 1024;
    private const int MaxLoggedRequests = 10_000;

    private readonly string root;
    private readonly IPAddress address;
    private readonly CancellationTokenSource disposing = new();
    private readonly SemaphoreSlim clientSlots;
    private readonly ConcurrentDictionary<Socket, Task> connections = new();
    private readonly ConcurrentDictionary<string, ServerFault> pathFaults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> log = new();
    private readonly object listenLock = new();
    private Socket? listener;
    private Task? acceptLoop;
    private CancellationTokenSource? acceptStop;
    private CancellationTokenSource stallRelease = new();
    private readonly ConcurrentDictionary<Socket, CancellationTokenSource> idleWaits = new();
    private volatile ServerFault? globalFault;
    private volatile bool clientWaiting;
    private long requestTotal;
    private long connectionTotal;
    private bool disposed;

    /// <summary>Starts serving <paramref name="rootFolder"/> at once. Port 0 lets the system choose; see <see cref="port"/>.</summary>
    public StaticFileServer(string rootFolder, int port = 0, IPAddress? bindAddress = null, int maxClients = 256)
    {
        if (!Directory.Exists(rootFolder)) throw new DirectoryNotFoundException("No folder to serve: " + rootFolder);
        if (maxClients < 1) throw new ArgumentOutOfRangeException(nameof(maxClients));
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootFolder));
        address = bindAddress ?? IPAddress.Loopback;
        this.maxClients = maxClients;
        clientSlots = new SemaphoreSlim(maxClients, maxClients);
        this.port = port;
        Listen();
    }

    /// <summary>The port in use (the chosen one when 0 was asked for).</summary>
    public int port { get; private set; }

    /// <summary>Base URL ending in "/", for example http://127.0.0.1:41234/.</summary>
    public string url => $"http://{(address.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + address + "]" : address.ToString())}:{port}/";

    public string rootFolder => root;

    public int maxClients { get; }

    /// <summary>How long an idle keep-alive connection (or a client that sends its request slowly) is kept.</summary>
    public TimeSpan keepAliveTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Misbehaviour for every path that has none of its own; null serves normally.</summary>
    public ServerFault? fault
    {
        get => globalFault;
        set => globalFault = value;
    }

    /// <summary>Requests answered or refused so far (every parsed request line counts).</summary>
    public long requestCount => Interlocked.Read(ref requestTotal);

    /// <summary>Connections accepted so far; keep-alive shows as fewer connections than requests.</summary>
    public long connectionCount => Interlocked.Read(ref connectionTotal);

    /// <summary>Paths of the requests in arrival order (the most recent 10,000).</summary>
    public string[] requestLog => log.ToArray();

    /// <summary>Raised on a server task with the request path, after the request was read and before it is answered.</summary>
    public event Action<string>? requestReceived;

    /// <summary>Sets (or with null clears) the misbehaviour of one path, for example "/a/b.ab". It wins over <see cref="fault"/>.</summary>
    public void SetFault(string path, ServerFault? pathFault)
    {
        if (pathFault == null) pathFaults.TryRemove(path, out _);
        else pathFaults[path] = pathFault;
    }

    /// <summary>Clears every fault and releases stalled responses.</summary>
    public void ClearFaults()
    {
        globalFault = null;
        pathFaults.Clear();
        ReleaseStalls();
    }

    /// <summary>Ends every stall in progress (also the endless ones); the responses then go on.</summary>
    public void ReleaseStalls()
    {
        var old = Interlocked.Exchange(ref stallRelease, new CancellationTokenSource());
        old.Cancel();
        old.Dispose();
    }

    /// <summary>Closes the listening socket: new connections are refused by the system. Open connections go on.</summary>
    public void StopAccepting()
    {
        Task? loop;
        lock (listenLock)
        {
            acceptStop?.Cancel();
            acceptStop?.Dispose();
            acceptStop = null;
            listener?.Dispose();
            listener = null;
            loop = acceptLoop;
            acceptLoop = null;
        }

        loop?.Wait(TimeSpan.FromSeconds(5));
    }

    /// <summary>Listens again on the same port after <see cref="StopAccepting"/>.</summary>
    public void ResumeAccepting()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Listen();
    }

    private void Listen()
    {
        lock (listenLock)
        {
            if (listener != null) return;
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
                socket.Bind(new IPEndPoint(address, port));
                socket.Listen(512);
            }
            catch
            {
                socket.Dispose();
                throw;
            }

            port = ((IPEndPoint)socket.LocalEndPoint!).Port;
            listener = socket;
            acceptStop = CancellationTokenSource.CreateLinkedTokenSource(disposing.Token);
            var token = acceptStop.Token;
            acceptLoop = Task.Run(() => AcceptLoop(socket, token));
        }
    }

    private async Task AcceptLoop(Socket socket, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await socket.AcceptAsync(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                return;
            }

            // At the bound, idle keep-alive connections make way for the new client instead of starving it.
            if (!clientSlots.Wait(0))
            {
                clientWaiting = true;
                foreach (var idle in idleWaits.Values) CancelQuietly(idle);
                try
                {
                    await clientSlots.WaitAsync(token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    client.Dispose();
                    return;
                }
                finally
                {
                    clientWaiting = false;
                }
            }

            Interlocked.Increment(ref connectionTotal);
            client.NoDelay = true;
            var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var task = ServeGuarded(client, start.Task);
            connections[client] = task;
            start.SetResult();
        }
    }

    private static void CancelQuietly(CancellationTokenSource source)
    {
        try
        {
            source.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task ServeGuarded(Socket client, Task registered)
    {
        await registered.ConfigureAwait(false);
        var graceful = false;
        try
        {
            await Serve(client).ConfigureAwait(false);
            graceful = true;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The peer went away or the server is closing: nothing to answer.
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("StaticFileServer: " + e);
        }

        try
        {
            clientSlots.Release();
        }
        catch (ObjectDisposedException)
        {
        }

        try
        {
            if (graceful) await LingeringClose(client).ConfigureAwait(false);
        }
        finally
        {
            client.Dispose();
            connections.TryRemove(client, out _);
        }
    }

    // Closing a socket with unread input makes the system answer with a reset, which can destroy an answer the
    // client has not read yet. So: half-close, then read away whatever still comes until the client closes too
    // (bounded in time and bytes). The client slot is already free by then.
    private async Task LingeringClose(Socket client)
    {
        var scratch = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            client.Shutdown(SocketShutdown.Send);
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(disposing.Token);
            limit.CancelAfter(TimeSpan.FromSeconds(2));
            for (long total = 0; total < 1 << 20;)
            {
                var n = await client.ReceiveAsync(scratch, limit.Token).ConfigureAwait(false);
                if (n == 0) break;
                total += n;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    private async Task Serve(Socket client)
    {
        var head = ArrayPool<byte>.Shared.Rent(MaxHeadBytes);
        try
        {
            var filled = 0;
            var served = false;
            while (true)
            {
                var (request, malformed, total) = await ReadRequest(client, head, filled, served && filled == 0).ConfigureAwait(false);
                if (request == null)
                {
                    if (malformed) await SendSimple(client, 400, "Bad Request", false, false).ConfigureAwait(false);
                    return;
                }

                // Keep whatever a pipelining client sent after this request's head.
                filled = total - request.HeadEnd;
                Buffer.BlockCopy(head, request.HeadEnd, head, 0, filled);
                if (request.BodyLength > 0)
                {
                    var inBuffer = (int)Math.Min(filled, request.BodyLength);
                    Buffer.BlockCopy(head, inBuffer, head, 0, filled - inBuffer);
                    filled -= inBuffer;
                    if (!await Drain(client, request.BodyLength - inBuffer).ConfigureAwait(false)) return;
                }

                if (!await Answer(client, request).ConfigureAwait(false)) return;
                if (!request.KeepAlive) return;
                served = true;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(head);
        }
    }

    // Bodies are not expected on GET or HEAD; small ones are read away so keep-alive stays in step.
    private async Task<bool> Drain(Socket client, long rest)
    {
        if (rest == 0) return true;
        if (rest > 1 << 20) return false;
        var scratch = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (rest > 0)
            {
                var n = await client.ReceiveAsync(scratch.AsMemory(0, (int)Math.Min(rest, scratch.Length)), disposing.Token).ConfigureAwait(false);
                if (n == 0) return false;
                rest -= n;
            }

            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    private sealed class Request
    {
        public required string Method;
        public required string RawTarget;
        public required string Path;
        public string? Range;
        public bool KeepAlive;
        public long BodyLength;
        public int HeadEnd;
    }

    // Reads one request head into the buffer (which may already hold some of it). No request: the client closed,
    // idled out, or (malformed) sent something that is not HTTP.
    // An idle wait (between requests, nothing received yet) may be ended early to make way for a new client.
    private async Task<(Request? request, bool malformed, int filled)> ReadRequest(Socket client, byte[] buffer, int filled, bool idleWait)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(disposing.Token);
        idle.CancelAfter(keepAliveTimeout);
        if (idleWait)
        {
            idleWaits[client] = idle;
            if (clientWaiting) idle.Cancel();
        }

        try
        {
            return await ReadHead(client, buffer, filled, idle).ConfigureAwait(false);
        }
        finally
        {
            if (idleWait) idleWaits.TryRemove(client, out _);
        }
    }

    private async Task<(Request? request, bool malformed, int filled)> ReadHead(Socket client, byte[] buffer, int filled, CancellationTokenSource idle)
    {
        var searchFrom = 0;
        while (true)
        {
            var end = FindHeadEnd(buffer, searchFrom, filled);
            if (end >= 0)
            {
                var request = Parse(buffer, end);
                if (request == null) return (null, true, filled);
                request.HeadEnd = end;
                return (request, false, filled);
            }

            if (filled == MaxHeadBytes) return (null, true, filled);
            searchFrom = Math.Max(0, filled - 3);
            int n;
            try
            {
                n = await client.ReceiveAsync(buffer.AsMemory(filled, MaxHeadBytes - filled), idle.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return (null, false, filled);
            }

            if (n == 0) return (null, false, filled);
            if (filled == 0) idleWaits.TryRemove(client, out _); // a request is arriving: no longer idle
            filled += n;
        }
    }

    private static int FindHeadEnd(byte[] buffer, int from, int filled)
    {
        var i = buffer.AsSpan(from, filled - from).IndexOf("\r\n\r\n"u8);
        return i < 0 ? -1 : from + i + 4;
    }

    private static Request? Parse(byte[] buffer, int headEnd)
    {
        string text;
        try
        {
            text = Encoding.Latin1.GetString(buffer, 0, headEnd - 4);
        }
        catch (ArgumentException)
        {
            return null;
        }

        var lines = text.Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal) || parts[1].Length == 0) return null;
        var http10 = parts[2] == "HTTP/1.0";
        string? connection = null, range = null;
        long bodyLength = 0;
        for (var i = 1; i < lines.Length; i++)
        {
            var colon = lines[i].IndexOf(':');
            if (colon <= 0) return null;
            var name = lines[i].AsSpan(0, colon).Trim();
            var value = lines[i][(colon + 1)..].Trim();
            if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase)) connection = value;
            else if (name.Equals("Range", StringComparison.OrdinalIgnoreCase)) range = value;
            else if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                if (!long.TryParse(value, out bodyLength) || bodyLength < 0) return null;
            }
            else if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
            {
                return null; // no request bodies are served; a chunked one cannot be skipped safely
            }
        }

        var keepAlive = http10
            ? string.Equals(connection, "keep-alive", StringComparison.OrdinalIgnoreCase)
            : !string.Equals(connection, "close", StringComparison.OrdinalIgnoreCase);
        return new Request
        {
            Method = parts[0],
            RawTarget = parts[1],
            Path = TargetPath(parts[1]),
            Range = range,
            KeepAlive = keepAlive,
            BodyLength = bodyLength,
        };
    }

    // The decoded path of a request target, without query or fragment; absolute-form targets keep only their path.
    private static string TargetPath(string target)
    {
        var cut = target.IndexOfAny(['?', '#']);
        var path = cut < 0 ? target : target[..cut];
        if (!path.StartsWith('/'))
        {
            var scheme = path.IndexOf("://", StringComparison.Ordinal);
            if (scheme > 0)
            {
                var slash = path.IndexOf('/', scheme + 3);
                path = slash < 0 ? "/" : path[slash..];
            }
        }

        try
        {
            return Uri.UnescapeDataString(path);
        }
        catch (UriFormatException)
        {
            return path;
        }
    }

    // Answers one request; false when the connection must close.
    private async Task<bool> Answer(Socket client, Request request)
    {
        Interlocked.Increment(ref requestTotal);
        request.KeepAlive &= !clientWaiting; // a client is waiting for a slot: this connection makes way after the answer
        log.Enqueue(request.Path);
        while (log.Count > MaxLoggedRequests) log.TryDequeue(out _);
        requestReceived?.Invoke(request.Path);

        var f = pathFaults.TryGetValue(request.Path, out var own) ? own : globalFault;
        if (f is { reset: true })
        {
            client.LingerState = new LingerOption(true, 0);
            client.Close();
            return false;
        }

        if (f != null && f.stallHeaders != TimeSpan.Zero && !await Stall(f.stallHeaders).ConfigureAwait(false)) return false;

        var head = request.Method == "HEAD";
        if (!head && request.Method != "GET")
        {
            return await SendSimple(client, 405, "Method Not Allowed", request.KeepAlive, false, "Allow: GET, HEAD\r\n").ConfigureAwait(false);
        }

        if (f is { status: > 0 })
        {
            return await SendSimple(client, f.status, Reason(f.status), request.KeepAlive, head).ConfigureAwait(false);
        }

        // The body: replaced bytes, or the file below the root.
        byte[]? bytes = f?.body;
        FileStream? file = null;
        long length;
        if (bytes != null)
        {
            length = bytes.Length;
        }
        else
        {
            var path = Resolve(request.Path);
            if (path == null) return await SendSimple(client, 403, "Forbidden", request.KeepAlive, head).ConfigureAwait(false);
            try
            {
                file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 0, FileOptions.Asynchronous | FileOptions.SequentialScan);
                length = file.Length;
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException or IOException)
            {
                file?.Dispose();
                return await SendSimple(client, 404, "Not Found", request.KeepAlive, head).ConfigureAwait(false);
            }
        }

        using (file)
        {
            long start = 0, count = length;
            var status = 200;
            if (request.Range != null)
            {
                switch (ParseRange(request.Range, length, out start, out count))
                {
                    case RangeResult.Partial:
                        status = 206;
                        break;
                    case RangeResult.Unsatisfiable:
                        return await SendSimple(client, 416, "Range Not Satisfiable", request.KeepAlive, head, $"Content-Range: bytes */{length}\r\n").ConfigureAwait(false);
                    default:
                        start = 0;
                        count = length;
                        break;
                }
            }

            var sb = new StringBuilder(256);
            sb.Append("HTTP/1.1 ").Append(status).Append(' ').Append(Reason(status)).Append("\r\n");
            sb.Append("Content-Length: ").Append(count).Append("\r\n");
            sb.Append("Content-Type: ").Append(ContentType(request.Path)).Append("\r\n");
            sb.Append("Accept-Ranges: bytes\r\n");
            if (status == 206) sb.Append("Content-Range: bytes ").Append(start).Append('-').Append(start + count - 1).Append('/').Append(length).Append("\r\n");
            sb.Append(request.KeepAlive ? "Connection: keep-alive\r\n" : "Connection: close\r\n");
            sb.Append("\r\n");
            var headBytes = Encoding.ASCII.GetBytes(sb.ToString());
            if (head || count == 0)
            {
                await SendAll(client, headBytes).ConfigureAwait(false);
                return true;
            }

            var stallAt = f != null && f.stallBodyAfter >= 0 && f.stallBody != TimeSpan.Zero ? f.stallBodyAfter : -1;
            var cutAt = f is { cutBodyAfter: >= 0 } ? Math.Min(f.cutBodyAfter, count) : -1;
            var toSend = cutAt >= 0 ? cutAt : count;
            await SendBody(client, headBytes, bytes, file, start, toSend, stallAt, f?.stallBody ?? TimeSpan.Zero).ConfigureAwait(false);
            if (cutAt >= 0 && cutAt < count)
            {
                // The connection closes cleanly (FIN) after the short body: the client sees fewer bytes than announced.
                return false;
            }

            return true;
        }
    }

    // Sends the head and the body's [start, start + count) slice, stopping once at stallAt (body-relative) if asked.
    private async Task SendBody(Socket client, byte[] headBytes, byte[]? bytes, FileStream? file, long start, long count, long stallAt, TimeSpan stallFor)
    {
        var split = stallAt > 0 && stallAt < count ? stallAt : stallAt == 0 ? 0 : count;
        await SendSlice(client, headBytes, bytes, file, start, split).ConfigureAwait(false);
        if (split == count) return;
        if (!await Stall(stallFor).ConfigureAwait(false)) throw new OperationCanceledException();
        await SendSlice(client, null, bytes, file, start + split, count - split).ConfigureAwait(false);
    }

    private async Task SendSlice(Socket client, byte[]? headBytes, byte[]? bytes, FileStream? file, long offset, long count)
    {
        if (file == null)
        {
            if (headBytes != null) await SendAll(client, headBytes).ConfigureAwait(false);
            await SendAll(client, bytes.AsMemory((int)offset, (int)count)).ConfigureAwait(false);
            return;
        }

        // File slices go out through the kernel's file-to-socket copy, without passing through our buffers.
        var elements = new List<SendPacketsElement>(2);
        if (headBytes != null) elements.Add(new SendPacketsElement(headBytes));
        while (count > 0)
        {
            var n = (int)Math.Min(count, 1 << 30);
            elements.Add(new SendPacketsElement(file, offset, n));
            offset += n;
            count -= n;
        }

        if (elements.Count == 0) return;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var args = new SocketAsyncEventArgs { SendPacketsElements = elements.ToArray(), UserToken = done };
        args.Completed += (_, e) => Completed(e);
        if (!client.SendPacketsAsync(args)) Completed(args);
        using var closing = disposing.Token.Register(() => client.Dispose());
        await done.Task.ConfigureAwait(false);

        static void Completed(SocketAsyncEventArgs e)
        {
            var task = (TaskCompletionSource)e.UserToken!;
            if (e.SocketError == SocketError.Success) task.TrySetResult();
            else task.TrySetException(new SocketException((int)e.SocketError));
            e.Dispose();
        }
    }

    private async Task SendAll(Socket client, ReadOnlyMemory<byte> data)
    {
        while (data.Length > 0)
        {
            var n = await client.SendAsync(data, SocketFlags.None, disposing.Token).ConfigureAwait(false);
            data = data[n..];
        }
    }

    // Waits for the stall to pass or be released; false when the server is closing.
    private async Task<bool> Stall(TimeSpan duration)
    {
        var release = stallRelease;
        try
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(disposing.Token, release.Token);
            await Task.Delay(duration, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
            // Released between reading the source and linking to it.
        }

        return !disposing.IsCancellationRequested;
    }

    private async Task<bool> SendSimple(Socket client, int status, string reason, bool keepAlive, bool head, string extraHeaders = "")
    {
        var body = $"{status} {reason}\n";
        var text = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {body.Length}\r\nContent-Type: text/plain; charset=utf-8\r\n{extraHeaders}" +
                   (keepAlive ? "Connection: keep-alive\r\n\r\n" : "Connection: close\r\n\r\n") + (head ? "" : body);
        await SendAll(client, Encoding.ASCII.GetBytes(text)).ConfigureAwait(false);
        return keepAlive;
    }

    // The file for a decoded request path, or null when the path would leave the served folder.
    private string? Resolve(string requestPath)
    {
        if (requestPath.Contains('\0') || requestPath.Contains('\\')) return null;
        var relative = requestPath.TrimStart('/');
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private enum RangeResult
    {
        Whole,
        Partial,
        Unsatisfiable,
    }

    // One range of the "bytes" unit; anything else (several ranges, other units, bad syntax) is answered whole.
    private static RangeResult ParseRange(string header, long length, out long start, out long count)
    {
        start = 0;
        count = length;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return RangeResult.Whole;
        var ranges = header[6..].Trim();
        if (ranges.Contains(',')) return RangeResult.Whole;
        var dash = ranges.IndexOf('-');
        if (dash < 0) return RangeResult.Whole;
        var first = ranges[..dash].Trim();
        var last = ranges[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            if (!long.TryParse(last, out var suffix) || suffix < 0) return RangeResult.Whole;
            if (suffix == 0 || length == 0) return RangeResult.Unsatisfiable;
            count = Math.Min(suffix, length);
            start = length - count;
            return RangeResult.Partial;
        }

        if (!long.TryParse(first, out var from) || from < 0) return RangeResult.Whole;
        var to = length - 1;
        if (last.Length > 0 && (!long.TryParse(last, out to) || to < from)) return RangeResult.Whole;
        if (from >= length) return RangeResult.Unsatisfiable;
        to = Math.Min(to, length - 1);
        start = from;
        count = to - from + 1;
        return RangeResult.Partial;
    }

    private static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".txt" => "text/plain; charset=utf-8",
        ".json" => "application/json",
        ".html" or ".htm" => "text/html; charset=utf-8",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        _ => "application/octet-stream",
    };

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Status " + status,
    };

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        disposing.Cancel();
        StopAccepting();
        foreach (var socket in connections.Keys)
        {
            try
            {
                socket.Dispose();
            }
            catch (ObjectDisposedException)
            {
            }
        }

        Task.WaitAll(connections.Values.ToArray(), TimeSpan.FromSeconds(5));
        stallRelease.Cancel();
        stallRelease.Dispose();
        disposing.Dispose();
        clientSlots.Dispose();
    }
}
