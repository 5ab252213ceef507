using System.Text;

namespace Kiln;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/>. The base keeps the bytes and offers them as UTF-8 text;
/// subclasses turn them into something else (a texture, for example) through the two hooks: heavy decoding in
/// <see cref="ProcessContent"/> on the transfer thread, engine-side work in <see cref="CompleteContent"/> on
/// the main thread.
/// </summary>
public class DownloadHandler : IDisposable
{
    private byte[]? body;
    private string? textCache;

    /// <summary>The whole body once the request is done (also for an HTTP error status), else null.
    /// The array is the handler's own, not a copy.</summary>
    public byte[]? data => body;

    /// <summary>The body as UTF-8 (a leading byte-order mark dropped), or null without a body.</summary>
    public string? text
    {
        get
        {
            if (body == null) return null;
            return textCache ??= Encoding.UTF8.GetString(body.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? body.AsSpan(3) : body);
        }
    }

    /// <summary>True once the request that feeds this handler has finished, with or without success.</summary>
    public bool isDone { get; private set; }

    /// <summary>The error of <see cref="ProcessContent"/>, if it gave one; the request reports it too.</summary>
    public string? error { get; private set; }

    /// <summary>
    /// Transfer thread, after a whole body arrived with a success status. Return null to accept it or an error
    /// text (naming the URL) to fail the request. The default accepts everything.
    /// </summary>
    protected virtual string? ProcessContent(byte[] content, string url) => null;

    /// <summary>Main thread, once, when the request finishes (success or not), just before it reports done.</summary>
    protected virtual void CompleteContent()
    {
    }

    internal string? RunProcess(byte[] content, string url)
    {
        var e = ProcessContent(content, url);
        error = e;
        return e;
    }

    internal void Complete(byte[]? content)
    {
        body = content;
        textCache = null;
        isDone = true;
        CompleteContent();
    }

    /// <summary>Drops the body.</summary>
    public virtual void Dispose()
    {
        body = null;
        textCache = null;
        GC.SuppressFinalize(this);
    }
}

/// <summary>The plain handler: the body as bytes and text.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
}
