using System.Net;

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
public partial class WebRequest : IDisposable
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
}
