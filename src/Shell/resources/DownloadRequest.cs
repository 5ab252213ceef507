/*
 * Keeps an ordered queue of resources to fetch and tracks progress in bytes and items.
 * AddNewRequest fills the queue, BeginLoad stores the callback, LoadNextBegin and LoadNextOver
 * bracket each transfer, and EndLoad reports the end. The inherited _loadCount indexes the current
 * item in requestList, so items must keep their order during a load.
 */
using System.Text;

namespace Shell.Resources;

/// <summary>Brings resource files into the cache without loading them.</summary>
public sealed class DownloadRequest : RequestBase
{
    internal Action<DownloadRequest>? callback;
    [Qel.DonotWrap]
    public readonly List<ResInfo> requestList = new();
    public readonly HashSet<ResInfo> allRequestList = new();
    internal WWWCaching? _currentLoadWWW;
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
            // With 100 bytes finished and a 300-byte item at progress 0.5, this gives 100 + 150 =
            // 250.
            if (current != null && _loadCount < requestList.Count) size += (long)(requestList[_loadCount].size * current.progress);
            return size;
        }
    }

    [Qel.DonotWrap]
    public void AddNewRequest(ResInfo info)
    {
        if (info.localCached)
        {
            // A cached file is counted once, as already loaded, in both sums; it stays out of
            // requestList and so out of maxCount.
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
        // On refusal onDone is dropped and the callback already held stays.
        if (!TryBeginLoad()) return;
        callback = onDone;
    }

    [Qel.DonotWrap]
    public void LoadNextBegin(WWWCaching handle) => _currentLoadWWW = handle;

    [Qel.DonotWrap]
    public void LoadNextOver(string? itemError)
    {
        _currentLoadWWW = null;
        // A failed item keeps its index and adds no bytes; a null itemError also clears an earlier
        // error.
        if (requestList.Count > 0 && itemError == null && _loadCount < requestList.Count)
        {
            _baseLoadSize += requestList[_loadCount].size;
            _loadCount++;
        }

        _error = itemError;
    }

    [Qel.DonotWrap]
    public override void EndLoad()
    {
        if (!_isLoading) return;
        // Cleared before the call, so a nested EndLoad returns early and a callback set inside
        // onDone is not wiped.
        _isLoading = false;
        var onDone = callback;
        callback = null;
        onDone?.Invoke(this);
    }

    public override void Abort() => callback = null;

    protected override void ReleaseHandles()
    {
        if (_currentLoadWWW != null)
        {
            _currentLoadWWW.Dispose();
            _currentLoadWWW = null;
            // The interrupted item would otherwise stay marked as busy after its handle is gone.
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
