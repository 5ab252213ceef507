/*
 * Tracks one batch of assets from collection to completion. AddNewRequest fills the lists,
 * BeginLoad raises a usage count on the batch, LoadNextBegin and LoadNextOver report each file by
 * its index, and EndLoad lowers the counts and runs the callback. requestList and wwwList run in
 * parallel, so one index names an asset and its handle.
 */
using System.Text;

namespace Shell.Resources;

/// <summary>Loads resource files (downloading those neither cached nor built in first) into <see cref="Asset"/> records.</summary>
public sealed class AssetRequest : RequestBase
{
    internal Action<AssetRequest>? callback;
    [Qel.DonotWrap]
    public readonly List<Asset> requestList = new();
    [Qel.DonotWrap]
    public readonly List<WWWCaching?> wwwList = new();
    /// <summary>
    /// Also holds assets already loaded when added; the usage counts cover them, while requestList
    /// leaves them out.
    /// </summary>
    [Qel.DonotWrap]
    public readonly List<Asset> allRequestListCopy = new();

    // Membership of allRequestListCopy, so that collecting a large request stays linear.
    private readonly HashSet<Asset> listed = new(ReferenceEqualityComparer.Instance);
    public Asset? mainAsset;
    public bool hasDownloadAsset;
    public readonly bool multiLoad;

    [Qel.DonotWrap]
    public AssetRequest(AssetPriority priority, bool multiLoad) : base(priority) => this.multiLoad = multiLoad;

    [Qel.DonotWrap]
    public bool hasCallback => callback != null;

    public override int maxCount => requestList.Count;

    /// <summary>
    /// Adds the partial progress of running files to the finished bytes: with 300 bytes finished
    /// and a 200-byte file at 0.5, the result is 400.
    /// </summary>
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
        if (!listed.Add(asset)) return;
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
        if (!TryBeginLoad()) return;
        callback = onDone;
        // EndLoad lowers the counts from this same list, so its contents must stay unchanged
        // between the two calls.
        foreach (var asset in allRequestListCopy) asset.operatingCount++;
    }

    [Qel.DonotWrap]
    public void LoadNextBegin(int index, WWWCaching handle) => wwwList[index] = handle;

    [Qel.DonotWrap]
    public void LoadNextOver(int index, string? itemError)
    {
        // After ReleaseHandles the lists are empty and indexing them would throw; the error below
        // is still kept.
        if (requestList.Count > 0)
        {
            wwwList[index] = null;
            if (itemError == null)
            {
                _baseLoadSize += requestList[index].info.size;
                _loadCount++;
            }
        }

        _error ??= itemError;
    }

    [Qel.DonotWrap]
    public override void EndLoad()
    {
        if (!_isLoading) return;
        foreach (var asset in allRequestListCopy) asset.operatingCount--;
        var onDone = callback;
        callback = null;
        try
        {
            // _isLoading is still true while the callback runs, and the finally block clears it
            // even when the callback throws.
            onDone?.Invoke(this);
        }
        finally
        {
            _isLoading = false;
        }
    }

    public override void Abort() => callback = null;

    protected override void ReleaseHandles()
    {
        for (var i = 0; i < wwwList.Count; i++)
        {
            var handle = wwwList[i];
            // A null slot means the file has not started or has already finished.
            if (handle == null) continue;
            handle.Dispose();
            requestList[i].info.isDownloadOrLoad = false;
        }

        requestList.Clear();
        wwwList.Clear();
        allRequestListCopy.Clear();
        listed.Clear();
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        foreach (var asset in requestList) text.Append('"').Append(asset.path).Append('"').Append(',').Append('\n');
        return text.ToString();
    }
}
