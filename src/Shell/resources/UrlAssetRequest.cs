namespace Shell.Resources;

/// <summary>A download of any full URL as bytes, text or a texture.</summary>
public sealed class UrlAssetRequest
{
    public readonly UrlAssetType urlAssetType;
    public UrlAsset? mainAsset;
    public readonly string url;
    public string? error;
    public bool isDone;
    public readonly bool cache;
    public bool isLoading;
    internal Action<UrlAssetRequest>? callback;

    public UrlAssetRequest(string? url, UrlAssetType type, bool cache)
    {
        // A missing URL fails when fetched, like any URL that names nothing.
        this.url = url ?? "";
        urlAssetType = type;
        this.cache = cache;
    }

    public bool hasCallback => callback != null;

    public void BeginLoad(Action<UrlAssetRequest>? onDone)
    {
        callback = onDone;
        isLoading = true;
    }

    public void EndLoad(string? loadError, UrlAsset? asset)
    {
        isDone = true;
        isLoading = false;
        mainAsset = asset;
        error = loadError;
        var onDone = callback;
        callback = null;
        onDone?.Invoke(this);
    }

    public void Abort() => callback = null;
}
