namespace Kiln;

/// <summary>
/// Receives a web request's body as a texture: the PNG or JPEG is decoded on the transfer thread, the texture is
/// made on the main thread when the request finishes. A body that is not an image fails the request with an error
/// naming the URL.
/// </summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    private readonly bool readable;
    private StbImageSharp.ImageResult? decoded;
    private Texture2D? result;

    public DownloadHandlerTexture()
        : this(true)
    {
    }

    public DownloadHandlerTexture(bool readable)
    {
        this.readable = readable;
    }

    /// <summary>The decoded texture once the request succeeded, else null.</summary>
    public Texture2D? texture => result;

    /// <summary>The texture of a finished request that used this handler; null when it failed or uses another handler.</summary>
    public static Texture2D? GetContent(WebRequest www) => (www.downloadHandler as DownloadHandlerTexture)?.texture;

    protected override string? ProcessContent(byte[] content, string url)
    {
        try
        {
            decoded = StbImageSharp.ImageResult.FromMemory(content, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return $"Couldn't decode the image from {url}: {e.Message}";
        }
    }

    protected override void CompleteContent()
    {
        if (decoded is not { } img) return;
        decoded = null;
        var name = "";
        result = Texture2D.FromDecoded(img, name, readable);
    }

    public override void Dispose()
    {
        decoded = null;
        base.Dispose();
    }
}

/// <summary>Requests that fetch a texture.</summary>
public static class WebRequestTexture
{
    /// <summary>A GET of <paramref name="uri"/> whose body becomes a texture (<see cref="DownloadHandlerTexture"/>).</summary>
    public static WebRequest GetTexture(string uri, bool nonReadable = false) =>
        new(uri, WebRequest.kHttpVerbGET, new DownloadHandlerTexture(!nonReadable));
}
