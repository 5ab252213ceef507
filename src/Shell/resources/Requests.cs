/*
 * Keeps the state of three kinds of request: loading assets, downloading files into the cache, and
 * fetching a plain URL. The first two share the counters in RequestBase; they are filled with
 * AddNewRequest, started with BeginLoad, moved on by LoadNextBegin and LoadNextOver around an
 * item, and closed by EndLoad, which hands the request to its callback. Progress combines the
 * bytes of finished items with the fraction reported by open handles. The URL request has no item
 * list and goes straight from BeginLoad to EndLoad, delivering a UrlAsset that is later released
 * through Unload.
 */
using System.Text;
using Kiln;

namespace Shell.Resources;

/// <summary>Counters shared by load and download requests, from which progress is computed.</summary>
public abstract class RequestBase
{
    public readonly AssetPriority priority;
    protected int _loadCount;
    protected string? _error;
    [Qel.DonotWrap]
    public string? noAssetError;
    /// <summary>
    /// Bytes of finished items only; loadSize adds the partial bytes of running downloads on top.
    /// </summary>
    protected long _baseLoadSize;
    protected long _maxSize;
    protected bool _isLoading;

    protected RequestBase(AssetPriority priority) => this.priority = priority;

    public virtual int maxCount => 0;

    public virtual long loadSize => 0;

    public virtual void Abort()
    {
    }

    [Qel.DonotWrap]
    public virtual void Dispose()
    {
    }

    public int loadCount => _loadCount;

    public long maxSize => _maxSize;

    public bool isLoading => _isLoading;

    /// <summary>
    /// noAssetError takes precedence and survives BeginLoad, which resets only _error.
    /// </summary>
    public string? error => noAssetError ?? _error;

    /// <summary>
    /// Only successful items raise loadCount, so a failed item keeps this false; an empty request
    /// is done from the start, since 0 equals 0.
    /// </summary>
    public bool isDone => loadCount == maxCount;

    public float progress
    {
        get
        {
            // Weighted by bytes when sizes are known: 30 finished bytes plus 40% of a 50-byte
            // item, out of 100, gives 0.5. Without sizes it falls back to item counts, and an
            // empty request reports 0.
            if (_maxSize != 0) return (float)((double)loadSize / _maxSize);
            var max = maxCount;
            return max == 0 ? 0f : (float)loadCount / max;
        }
    }
}

/// <summary>Loads resource files (downloading those neither cached nor built in first) into <see cref="Asset"/> records.</summary>
public sealed class AssetRequest : RequestBase
{
    internal Action<AssetRequest>? callback;
    /// <summary>
    /// Assets that still need loading, index for index with wwwList.
    /// </summary>
    [Qel.DonotWrap]
    public readonly List<Asset> requestList = new();
    /// <summary>
    /// A slot holds a handle only between LoadNextBegin and LoadNextOver, and is null otherwise.
    /// </summary>
    [Qel.DonotWrap]
    public readonly List<WWWCaching?> wwwList = new();
    /// <summary>
    /// Also includes assets that were loaded already, so that a run holds operatingCount on them
    /// too.
    /// </summary>
    [Qel.DonotWrap]
    public readonly List<Asset> allRequestListCopy = new();
    public Asset? mainAsset;
    public bool hasDownloadAsset;
    public readonly bool multiLoad;

    [Qel.DonotWrap]
    public AssetRequest(AssetPriority priority, bool multiLoad) : base(priority) => this.multiLoad = multiLoad;

    [Qel.DonotWrap]
    public bool hasCallback => callback != null;

    public override int maxCount => requestList.Count;

    public override long loadSize
    {
        get
        {
            var size = _baseLoadSize;
            for (var i = 0; i < wwwList.Count; i++)
            {
                var handle = wwwList[i];
                if (handle != null) size += (long)(requestList[i].info.size * handle.progress);
            }

            return size;
        }
    }

    [Qel.DonotWrap]
    public void AddNewRequest(Asset asset)
    {
        // Duplicates are dropped here, which keeps their size from being counted twice in
        // _maxSize.
        if (allRequestListCopy.Contains(asset)) return;
        allRequestListCopy.Add(asset);
        if (asset.loaded) return;
        requestList.Add(asset);
        wwwList.Add(null);
        _maxSize += asset.info.size;
        if (!asset.info.localCached) hasDownloadAsset = true;
    }

    [Qel.DonotWrap]
    public void SetMainAsset(Asset asset) => mainAsset = asset;

    [Qel.DonotWrap]
    public void BeginLoad(Action<AssetRequest>? onDone)
    {
        if (_isLoading)
        {
            Debug.LogWarning("无法启动一个已经在加载的request");
            return;
        }

        _error = null;
        _isLoading = true;
        callback = onDone;
        // EndLoad lowers these counts by walking the same list, so the list must not change while
        // a run is in progress.
        foreach (var asset in allRequestListCopy) asset.operatingCount++;
    }

    [Qel.DonotWrap]
    public void LoadNextBegin(int index, WWWCaching handle) => wwwList[index] = handle;

    [Qel.DonotWrap]
    public void LoadNextOver(int index, string? itemError)
    {
        // Dispose empties the lists, so a late call must not index them; it then only records the
        // error.
        if (requestList.Count > 0)
        {
            wwwList[index] = null;
            if (itemError == null)
            {
                _baseLoadSize += requestList[index].info.size;
                _loadCount++;
            }
        }

        // The first error of a run is kept; later ones do not replace it.
        _error ??= itemError;
    }

    [Qel.DonotWrap]
    public void EndLoad()
    {
        if (!_isLoading) return;
        foreach (var asset in allRequestListCopy) asset.operatingCount--;
        // Cleared before the call so that the callback cannot be invoked a second time.
        var onDone = callback;
        callback = null;
        try
        {
            onDone?.Invoke(this);
        }
        finally
        {
            // The request counts as loading until its callback returns, so BeginLoad from inside
            // the callback is refused. The finally block resets the flag even when the callback
            // throws.
            _isLoading = false;
        }
    }

    /// <summary>Ends a request that never got into a queue (nothing to count down).</summary>
    internal void Fail(string message)
    {
        _error ??= message;
        EndLoad();
    }

    public override void Abort() => callback = null;

    /// <summary>Set by <see cref="Dispose"/>; the loader's routines stop touching the request then.</summary>
    internal bool disposed;

    [Qel.DonotWrap]
    public override void Dispose()
    {
        // Abort comes before EndLoad so that disposal does not trigger the callback, and the lists
        // are cleared last because EndLoad still needs them to lower operatingCount.
        disposed = true;
        Abort();
        EndLoad();
        for (var i = 0; i < wwwList.Count; i++)
        {
            var handle = wwwList[i];
            if (handle == null) continue;
            handle.Dispose();
            // The busy flag is lowered only for items whose handle was still open.
            requestList[i].info.isDownloadOrLoad = false;
        }

        requestList.Clear();
        wwwList.Clear();
        allRequestListCopy.Clear();
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        foreach (var asset in requestList) text.Append('"').Append(asset.path).Append('"').Append(',').Append('\n');
        return text.ToString();
    }
}

/// <summary>Brings resource files into the cache without loading them.</summary>
public sealed class DownloadRequest : RequestBase
{
    internal Action<DownloadRequest>? callback;
    [Qel.DonotWrap]
    public readonly List<ResInfo> requestList = new();
    /// <summary>
    /// Rejects duplicates, while requestList keeps the download order.
    /// </summary>
    public readonly HashSet<ResInfo> allRequestList = new();
    internal WWWCaching? _currentLoadWWW;
    /// <summary>
    /// When true, files already in the cache count towards the sizes as finished bytes.
    /// </summary>
    public readonly bool containDownloaded;
    public readonly HashSet<ResInfo> allDownloaded = new();

    [Qel.DonotWrap]
    public DownloadRequest(AssetPriority priority, bool containDownloaded) : base(priority) => this.containDownloaded = containDownloaded;

    [Qel.DonotWrap]
    public bool hasCallback => callback != null;

    public override int maxCount => requestList.Count;

    public override long loadSize
    {
        get
        {
            var size = _baseLoadSize;
            var current = _currentLoadWWW;
            // Items run one at a time, so _loadCount doubles as the index of the running one; the
            // bound check covers the state after the last item.
            if (current != null && _loadCount < requestList.Count) size += (long)(requestList[_loadCount].size * current.progress);
            return size;
        }
    }

    [Qel.DonotWrap]
    public void AddNewRequest(ResInfo info)
    {
        if (info.localCached)
        {
            // With 60 cached bytes and 40 to fetch, progress starts at 0.6. Cached files never
            // enter requestList, so maxCount leaves them out.
            if (containDownloaded && allDownloaded.Add(info))
            {
                _baseLoadSize += info.size;
                _maxSize += info.size;
            }

            return;
        }

        if (!allRequestList.Add(info)) return;
        requestList.Add(info);
        _maxSize += info.size;
    }

    [Qel.DonotWrap]
    public void BeginLoad(Action<DownloadRequest>? onDone)
    {
        if (_isLoading)
        {
            Debug.LogWarning("无法启动一个已经在加载的request");
            return;
        }

        _error = null;
        _isLoading = true;
        callback = onDone;
    }

    [Qel.DonotWrap]
    public void LoadNextBegin(WWWCaching handle) => _currentLoadWWW = handle;

    [Qel.DonotWrap]
    public void LoadNextOver(string? itemError)
    {
        _currentLoadWWW = null;
        // A failed item adds no bytes and leaves _loadCount where it is.
        if (requestList.Count > 0 && itemError == null && _loadCount < requestList.Count)
        {
            _baseLoadSize += requestList[_loadCount].size;
            _loadCount++;
        }

        _error = itemError;
    }

    [Qel.DonotWrap]
    public void EndLoad()
    {
        if (!_isLoading) return;
        // Reset before the callback, unlike in AssetRequest, so the callback may start this
        // request again.
        _isLoading = false;
        var onDone = callback;
        callback = null;
        onDone?.Invoke(this);
    }

    /// <summary>
    /// Reaches the callback only after BeginLoad, because EndLoad returns at once when no run is
    /// active.
    /// </summary>
    internal void Fail(string message)
    {
        _error = message;
        EndLoad();
    }

    public override void Abort() => callback = null;

    internal bool disposed;

    [Qel.DonotWrap]
    public override void Dispose()
    {
        disposed = true;
        Abort();
        EndLoad();
        if (_currentLoadWWW != null)
        {
            _currentLoadWWW.Dispose();
            _currentLoadWWW = null;
            // Lowers the busy flag of the interrupted item, which _loadCount still points at.
            if (_loadCount < requestList.Count) requestList[_loadCount].isDownloadOrLoad = false;
        }
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        foreach (var info in requestList) text.Append(info.url).Append(' ');
        return text.ToString();
    }
}

public enum UrlAssetType
{
    Bytes = 0,
    Text = 1,
    Texture = 2,
}

/// <summary>The result of a URL download, kept in the loader's URL cache while in use.</summary>
public sealed class UrlAsset
{
    public byte[]? bytes;
    public string? text;
    public Texture2D? texture;
    /// <summary>
    /// Last time the asset was known to be in use: its creation, or the latest Unload call that
    /// found a live reference.
    /// </summary>
    public double time;
    public readonly List<SceneObject> refList = new();

    public UrlAsset() => time = Time.realtimeSinceStartupAsDouble;

    public void AddLinkObject(SceneObject obj) => refList.Add(obj);

    /// <summary>
    /// Returns true once the content has been released. References that test false are removed from
    /// the front, and the first live one renews the time and ends the search.
    /// </summary>
    public bool Unload(float t)
    {
        var now = Time.realtimeSinceStartupAsDouble;
        while (refList.Count > 0)
        {
            if (refList[0])
            {
                time = now;
                return false;
            }

            refList.RemoveAt(0);
        }

        // The asset must have been unused for t seconds: last seen at 100 with t = 30, it stays
        // until 130.
        if (time + t > now) return false;
        bytes = null;
        text = null;
        if (texture != null)
        {
            EngineObject.DestroyImmediate(texture, true);
            texture = null;
        }

        return true;
    }
}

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

    /// <summary>
    /// Replaces any earlier callback without checking whether a load is already running.
    /// </summary>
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
        // The result fields are set before this point, so the callback can read them from the
        // request.
        var onDone = callback;
        callback = null;
        onDone?.Invoke(this);
    }

    /// <summary>
    /// The load itself goes on, and EndLoad still stores its result and error.
    /// </summary>
    public void Abort() => callback = null;
}
