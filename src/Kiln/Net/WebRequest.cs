using System.Diagnostics;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Security.Authentication;

namespace Kiln;

/// <summary>
/// One request for a URL: http:// and https:// over the network, file:// URLs and plain paths from the disk
/// (the streaming folder is a plain folder on the desktop). The transfer runs off the main thread; its outcome
/// (<see cref="isDone"/>, <see cref="error"/>, <see cref="responseCode"/>, the handler's body) becomes visible on
/// the main thread only, when the run loop polls the operation returned by <see cref="SendWebRequest"/>.
/// <para>
/// Network requests share <see cref="maxConnections"/> connections; the rest wait, and a freed connection goes to
/// the waiting request of highest <see cref="threadPriority"/>. Reads of local files need no connection and never
/// wait for one.
/// </para>
/// Errors are texts that say what happened and name the URL; null means success. An HTTP status of 400 or more
/// is an error (the body is still kept). A local file that exists but cannot be read fails with a text that
/// begins "Couldn't read"; a missing one with a text that begins "File not found".
/// </summary>
public class WebRequest : IDisposable
{
    public const string kHttpVerbGET = "GET";
    public const string kHttpVerbHEAD = "HEAD";

    /// <summary>Outcome class of a finished request.</summary>
    public enum Result
    {
        InProgress = 0,
        Success = 1,
        ConnectionError = 2,
        ProtocolError = 3,
        DataProcessingError = 4,
    }

    private const int ReadChunk = 4 << 20;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectCallback = Connect,
        UseProxy = false,
        UseCookies = false,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
        AutomaticDecompression = DecompressionMethods.None,
        MaxConnectionsPerServer = int.MaxValue,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        DefaultRequestVersion = HttpVersion.Version11,
        DefaultVersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
    };

    private static float connectTimeoutSeconds = 10f;
    private static float idleTimeoutSeconds = 30f;

    private readonly Dictionary<string, string> requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource abortSource = new();
    private readonly ManualResetEventSlim ended = new(false);
    private WebRequestAsyncOperation? operation;
    private Dictionary<string, string>? responseHeaders;
    private string urlValue;
    private bool disposed;

    // Written by the transfer, read on the main thread after transferEnded.
    private string? transferError;
    private long transferCode;
    private Result transferResult;
    private byte[]? transferBody;
    private Dictionary<string, string>? transferHeaders;
    private volatile bool transferEnded;

    // Progress, written by the transfer while it runs.
    private long received;
    private long expected = -1;

    /// <summary>A request for <paramref name="url"/>; without a handler the body is read and dropped.</summary>
    public WebRequest(string url, string method = kHttpVerbGET, DownloadHandler? downloadHandler = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        urlValue = url;
        this.method = method.ToUpperInvariant();
        this.downloadHandler = downloadHandler;
    }

    /// <summary>A GET request whose body is kept as bytes and text.</summary>
    public static WebRequest Get(string url) => new(url, kHttpVerbGET, new DownloadHandlerBuffer());

    /// <summary>A HEAD request: status and headers only.</summary>
    public static WebRequest Head(string url) => new(url, kHttpVerbHEAD, new DownloadHandlerBuffer());

    /// <summary>Connections that network requests may use at once, for the whole process (default 6).</summary>
    public static int maxConnections
    {
        get => WebRequestQueue.maxConnections;
        set => WebRequestQueue.maxConnections = value;
    }

    /// <summary>Seconds allowed for name resolution and for opening a connection (default 10).</summary>
    public static float connectTimeout
    {
        get => connectTimeoutSeconds;
        set => connectTimeoutSeconds = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Seconds a transfer may go without receiving anything (waiting for the answer or in the body)
    /// before it fails as timed out (default 30; 0 for no limit).</summary>
    public static float idleTimeout
    {
        get => idleTimeoutSeconds;
        set => idleTimeoutSeconds = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public string url
    {
        get => urlValue;
        set
        {
            ThrowIfSent();
            urlValue = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    public string method { get; }

    /// <summary>Seconds the whole request may take; 0 (the default) sets no limit beyond <see cref="idleTimeout"/>.</summary>
    public int timeout { get; set; }

    public ThreadPriority threadPriority { get; set; } = ThreadPriority.Normal;

    public DownloadHandler? downloadHandler { get; set; }

    public bool isDone { get; private set; }

    /// <summary>Null while running and on success; otherwise what went wrong, naming the URL.</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status once the answer is in; 0 for local files and when no answer came.</summary>
    public long responseCode { get; private set; }

    public Result result { get; private set; }

    /// <summary>Bytes of the body received so far (live while the transfer runs).</summary>
    public ulong downloadedBytes => (ulong)Math.Max(0, Volatile.Read(ref received));

    /// <summary>0..1 from the received and announced byte counts; exactly 1 only once done, 0 while the length is unknown.</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone) return 1f;
            var length = Volatile.Read(ref expected);
            if (length <= 0) return 0f;
            return Math.Min(0.999f, (float)((double)Volatile.Read(ref received) / length));
        }
    }

    internal bool abortRequested => abortSource.IsCancellationRequested;

    /// <summary>Sets a request header, for example "Range" to "bytes=0-99". Before sending only.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Any(c => c <= ' ' || c == ':' || c > '~')) throw new ArgumentException("Not a header name: " + name, nameof(name));
        if (value.Any(c => c is '\r' or '\n')) throw new ArgumentException("A header value cannot span lines", nameof(value));
        requestHeaders[name] = value;
    }

    public string? GetRequestHeader(string name) => requestHeaders.GetValueOrDefault(name);

    /// <summary>A header of the answer (case-insensitive name), once done.</summary>
    public string? GetResponseHeader(string name) => responseHeaders?.GetValueOrDefault(name);

    /// <summary>All headers of the answer, once done; null before or without an answer.</summary>
    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => responseHeaders;

    /// <summary>Starts the request. The returned operation finishes on the main thread when the run loop polls it.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (operation != null) throw new InvalidOperationException("The request was sent already: " + urlValue);
        operation = new WebRequestAsyncOperation(this);
        operation.StartPolling();

        if (TryLocalPath(urlValue, out var localPath, out var schemeError))
        {
            if (schemeError != null)
            {
                EndTransfer(schemeError, 0, Result.ConnectionError, null, null);
                return operation;
            }

            var path = localPath!;
            Task.Run(() => RunLocal(path));
            return operation;
        }

        WebRequestQueue.Submit(this);
        return operation;
    }

    /// <summary>Stops the request: it finishes at once with an error (main thread).</summary>
    public void Abort()
    {
        if (operation == null || isDone) return;
        abortSource.Cancel();
        Publish($"Request aborted ({urlValue})", 0, Result.ConnectionError, null, null);
        ended.Set();
        operation.FinishNow();
    }

    /// <summary>Aborts a running request and drops the body.</summary>
    public void Dispose()
    {
        if (disposed) return;
        Abort();
        disposed = true;
        downloadHandler?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Blocks until the transfer has ended or the time has passed; the outcome still needs a poll. For tools and tests.</summary>
    internal bool WaitTransfer(TimeSpan limit) => ended.Wait(limit);

    // Run-loop poll: publishes the transfer's outcome once it has ended.
    internal bool PollTransfer()
    {
        if (isDone) return true;
        if (!transferEnded) return false;
        Publish(transferError, transferCode, transferResult, transferBody, transferHeaders);
        return true;
    }

    private void Publish(string? err, long code, Result outcome, byte[]? body, Dictionary<string, string>? headers)
    {
        error = err;
        responseCode = code;
        result = outcome;
        responseHeaders = headers;
        isDone = true;
        downloadHandler?.Complete(body);
    }

    private void ThrowIfSent()
    {
        if (operation != null) throw new InvalidOperationException("The request was sent already: " + urlValue);
    }

    private void EndTransfer(string? err, long code, Result outcome, byte[]? body, Dictionary<string, string>? headers)
    {
        transferError = err;
        transferCode = code;
        transferResult = outcome;
        transferBody = body;
        transferHeaders = headers;
        transferEnded = true;
        ended.Set();
    }

    // Called by the queue once the request holds a connection.
    internal void StartTransfer()
    {
        Task.Run(RunNetwork);
    }

    // ---- local files -------------------------------------------------------------------------------------

    // True when the URL names a local file (file:// or a plain path). An unsupported scheme also returns true,
    // with the error to report, so that it fails without taking a connection.
    private static bool TryLocalPath(string url, out string? path, out string? schemeError)
    {
        path = null;
        schemeError = null;
        var sep = url.IndexOf("://", StringComparison.Ordinal);
        if (sep < 0)
        {
            if (url.Length == 0)
            {
                schemeError = "Invalid URL: empty";
                return true;
            }

            try
            {
                path = Path.GetFullPath(url);
            }
            catch (ArgumentException e)
            {
                schemeError = $"Invalid path: {e.Message} ({url})";
            }

            return true;
        }

        var scheme = url[..sep];
        if (scheme.Equals("http", StringComparison.OrdinalIgnoreCase) || scheme.Equals("https", StringComparison.OrdinalIgnoreCase)) return false;
        if (!scheme.Equals("file", StringComparison.OrdinalIgnoreCase))
        {
            schemeError = $"Unsupported URL scheme \"{scheme}\" ({url})";
            return true;
        }

        var rest = url[(sep + 3)..];
        if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest[9..];
        if (rest.Length == 0 || rest[0] != '/')
        {
            schemeError = $"Invalid URL: a file URL needs an absolute path ({url})";
            return true;
        }

        // Paths are usually appended to "file://" as they are; an escaped URL is decoded when the plain reading names no file.
        if (rest.Contains('%') && !File.Exists(rest) && !Directory.Exists(rest))
        {
            try
            {
                rest = Uri.UnescapeDataString(rest);
            }
            catch (UriFormatException)
            {
            }
        }

        path = rest;
        return true;
    }

    private void RunLocal(string path)
    {
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, FileOptions.SequentialScan);
            var length = RandomAccess.GetLength(handle);
            if (length > Array.MaxLength) throw new IOException($"{length} bytes is too large to hold in memory");
            Volatile.Write(ref expected, length);
            if (method == kHttpVerbHEAD)
            {
                EndTransfer(null, 0, Result.Success, [], null);
                return;
            }

            var body = GC.AllocateUninitializedArray<byte>((int)length);
            var pos = 0;
            while (pos < body.Length)
            {
                if (abortSource.IsCancellationRequested) return;
                var n = RandomAccess.Read(handle, body.AsSpan(pos, Math.Min(ReadChunk, body.Length - pos)), pos);
                if (n == 0) throw new IOException($"the file ended after {pos} of {length} bytes");
                pos += n;
                Volatile.Write(ref received, pos);
            }

            var processError = downloadHandler?.RunProcess(body, urlValue);
            EndTransfer(processError, 0, processError == null ? Result.Success : Result.DataProcessingError, body, null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            EndTransfer($"File not found: {path} ({urlValue})", 0, Result.ConnectionError, null, null);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            var reason = Directory.Exists(path) ? "it is a folder" : e.Message;
            EndTransfer($"Couldn't read {path}: {reason} ({urlValue})", 0, Result.ConnectionError, null, null);
        }
        catch (Exception e)
        {
            EndTransfer($"Couldn't read {path}: {e.Message} ({urlValue})", 0, Result.ConnectionError, null, null);
        }
    }

    // ---- network -----------------------------------------------------------------------------------------

    private async Task RunNetwork()
    {
        try
        {
            await Transfer().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Transfer reports its own failures; this is a fault of ours, still reported rather than lost.
            EndTransfer($"Request failed: {e.Message} ({urlValue})", 0, Result.ConnectionError, null, null);
        }
        finally
        {
            if (!transferEnded) EndTransfer($"Request aborted ({urlValue})", 0, Result.ConnectionError, null, null);
            WebRequestQueue.Release();
        }
    }

    private async Task Transfer()
    {
        if (abortSource.IsCancellationRequested) return;
        if (!Uri.TryCreate(urlValue, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
        {
            EndTransfer($"Invalid URL ({urlValue})", 0, Result.ConnectionError, null, null);
            return;
        }

        var clock = Stopwatch.StartNew();
        using var timer = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abortSource.Token, timer.Token);
        var token = linked.Token;
        var phase = "waiting for the answer";
        var inBody = false;
        long code = 0;
        Dictionary<string, string>? headers = null;
        (string? error, Result kind, byte[]? body)? outcome = null;

        // Each wait gets the nearer of the idle limit and what is left of the whole-request limit.
        void Arm()
        {
            var wait = idleTimeoutSeconds > 0 ? TimeSpan.FromSeconds(idleTimeoutSeconds) : Timeout.InfiniteTimeSpan;
            if (timeout > 0)
            {
                var left = TimeSpan.FromSeconds(timeout) - clock.Elapsed;
                if (left < TimeSpan.FromMilliseconds(1)) left = TimeSpan.FromMilliseconds(1);
                if (wait == Timeout.InfiniteTimeSpan || left < wait) wait = left;
            }

            if (wait != Timeout.InfiniteTimeSpan) timer.CancelAfter(wait);
        }

        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(method), uri);
            foreach (var (name, value) in requestHeaders)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value)) throw new ArgumentException($"Header {name} cannot be sent with a {method} request");
            }

            Arm();
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            var length = response.Content.Headers.ContentLength ?? -1;
            Volatile.Write(ref expected, length);

            byte[]? body = null;
            if (method == kHttpVerbHEAD)
            {
                body = [];
            }
            else
            {
                phase = "receiving the body";
                inBody = true;
                Arm();
                await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                body = await ReadBody(stream, length, Arm, token).ConfigureAwait(false);
            }

            if (code >= 400)
            {
                var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? ((HttpStatusCode)code).ToString() : response.ReasonPhrase;
                outcome = ($"HTTP/1.1 {code} {reason} ({urlValue})", Result.ProtocolError, body);
            }
            else
            {
                var processError = body != null ? downloadHandler?.RunProcess(body, urlValue) : null;
                outcome = (processError, processError == null ? Result.Success : Result.DataProcessingError, body);
            }
        }
        catch (Exception) when (abortSource.IsCancellationRequested)
        {
            // Abort has published its outcome already; this only marks the transfer as ended.
            EndTransfer($"Request aborted ({urlValue})", code, Result.ConnectionError, null, headers);
        }
        catch (Exception) when (timer.IsCancellationRequested)
        {
            var got = Volatile.Read(ref received);
            var limit = timeout > 0 && clock.Elapsed >= TimeSpan.FromSeconds(timeout) - TimeSpan.FromMilliseconds(50)
                ? $"the request took longer than {timeout} s"
                : $"nothing arrived for {idleTimeoutSeconds:0.###} s";
            var at = inBody ? $"{phase}, {got} bytes in" : phase;
            EndTransfer($"Request timeout: {limit} while {at} ({urlValue})", code, Result.ConnectionError, null, headers);
        }
        catch (Exception e)
        {
            EndTransfer(Describe(e, inBody, uri) + $" ({urlValue})", code, Result.ConnectionError, null, headers);
        }

        // Reported only now that the answer is disposed, so its connection is back in the pool before anyone
        // on the main thread can send the next request.
        if (outcome is var (err, kind, content)) EndTransfer(err, code, kind, content, headers);
    }

    private async Task<byte[]?> ReadBody(Stream stream, long length, Action arm, CancellationToken token)
    {
        var keep = downloadHandler != null;
        if (length >= 0)
        {
            if (length > Array.MaxLength) throw new BodyTooLargeException(length);
            var body = keep ? GC.AllocateUninitializedArray<byte>((int)length) : null;
            var scratch = keep ? null : new byte[64 * 1024];
            long pos = 0;
            while (pos < length)
            {
                arm();
                var n = keep
                    ? await stream.ReadAsync(body.AsMemory((int)pos, (int)Math.Min(ReadChunk, length - pos)), token).ConfigureAwait(false)
                    : await stream.ReadAsync(scratch.AsMemory(0, (int)Math.Min(scratch!.Length, length - pos)), token).ConfigureAwait(false);
                if (n == 0) throw new BodyCutException();
                pos += n;
                Volatile.Write(ref received, pos);
            }

            return body;
        }

        // Unknown length (chunked or close-delimited): grow by doubling, trim at the end.
        var buffer = new byte[64 * 1024];
        var filled = 0;
        while (true)
        {
            if (keep && filled == buffer.Length)
            {
                if (buffer.Length == Array.MaxLength) throw new BodyTooLargeException(filled + 1L);
                Array.Resize(ref buffer, (int)Math.Min(Array.MaxLength, buffer.Length * 2L));
            }

            arm();
            var n = await stream.ReadAsync(buffer.AsMemory(keep ? filled : 0, keep ? buffer.Length - filled : buffer.Length), token).ConfigureAwait(false);
            if (n == 0) break;
            if (keep) filled += n;
            Volatile.Write(ref received, Volatile.Read(ref received) + n);
        }

        if (!keep) return null;
        Array.Resize(ref buffer, filled);
        return buffer;
    }

    private sealed class BodyCutException() : IOException("the connection ended early");

    private sealed class BodyTooLargeException(long length) : IOException($"a body of {length} bytes is too large to hold in memory");

    // A failure met while connecting (raised by Connect; its text is already the whole story).
    private sealed class ConnectFailure(string text) : IOException(text);

    private string Describe(Exception e, bool inBody, Uri uri)
    {
        var host = uri.IsDefaultPort ? uri.Host : uri.Host + ":" + uri.Port;
        for (var x = e; x != null; x = x.InnerException)
        {
            switch (x)
            {
                case ConnectFailure f:
                    return f.Message;
                case BodyTooLargeException big:
                    return "Body too large: " + big.Message;
                case AuthenticationException auth:
                    return $"Secure connection to {host} failed: {auth.Message}";
            }
        }

        if (inBody)
        {
            var got = Volatile.Read(ref received);
            var length = Volatile.Read(ref expected);
            var why = FindSocketError(e) == SocketError.ConnectionReset ? "the connection was reset" : "the connection ended";
            return length >= 0
                ? $"Body cut short: {got} of {length} bytes arrived before {why}"
                : $"Body cut short: {why} after {got} bytes, before the end of the body";
        }

        var socketError = FindSocketError(e);
        if (socketError == SocketError.ConnectionReset) return $"Connection reset by {host} before an answer";
        if (e is HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } or HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded })
        {
            return $"Connection closed by {host} before an answer";
        }

        if (e is HttpRequestException { HttpRequestError: HttpRequestError.InvalidResponse }) return $"Invalid answer from {host}: {e.Message}";
        if (e is ArgumentException) return "Invalid request: " + e.Message;
        return $"Request to {host} failed: {e.Message}";
    }

    private static SocketError? FindSocketError(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is SocketException s) return s.SocketErrorCode;
        }

        return null;
    }

    // Name resolution and connection under the connect timeout, so their failures can be told apart.
    private static async ValueTask<Stream> Connect(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var host = context.DnsEndPoint.Host;
        var port = context.DnsEndPoint.Port;
        var seconds = connectTimeoutSeconds;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
        limit.CancelAfter(TimeSpan.FromSeconds(seconds));

        IPAddress[] addresses;
        if (IPAddress.TryParse(host.Trim('[', ']'), out var literal))
        {
            addresses = [literal];
        }
        else
        {
            try
            {
                addresses = await Dns.GetHostAddressesAsync(host, limit.Token).ConfigureAwait(false);
            }
            catch (SocketException e)
            {
                throw new ConnectFailure($"Cannot resolve destination host {host}: {e.Message}");
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                throw new ConnectFailure($"Cannot resolve destination host {host}: no answer within {seconds:0.###} s");
            }

            if (addresses.Length == 0) throw new ConnectFailure($"Cannot resolve destination host {host}: it has no address");
        }

        SocketException? last = null;
        foreach (var address in addresses)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(new IPEndPoint(address, port), limit.Token).ConfigureAwait(false);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch (SocketException e)
            {
                socket.Dispose();
                last = e;
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                socket.Dispose();
                throw new ConnectFailure($"Cannot connect to destination host {host}:{port}: no connection within {seconds:0.###} s");
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }

        throw new ConnectFailure(last?.SocketErrorCode == SocketError.ConnectionRefused
            ? $"Cannot connect to destination host {host}:{port}: connection refused"
            : $"Cannot connect to destination host {host}:{port}: {last?.Message}");
    }
}

/// <summary>The operation of a sent <see cref="WebRequest"/>; it finishes on the main thread.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    public override float progress => isDone ? 1f : webRequest.downloadProgress;

    internal void StartPolling() => BeginPolling();

    internal void FinishNow() => Finish();

    protected override bool Poll() => webRequest.PollTransfer();
}
