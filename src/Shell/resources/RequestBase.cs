using Kiln;

namespace Shell.Resources;

/// <summary>
/// Counters shared by load and download requests, from which progress is computed, and the lifecycle both
/// follow: begin, fail, abort (the callback goes, the run goes on), dispose (the loader's routines stop
/// touching the request and its open handles are released).
/// </summary>
public abstract class RequestBase
{
    public readonly AssetPriority priority;
    protected int _loadCount;
    protected string? _error;
    [Qel.DonotWrap]
    public string? noAssetError;
    protected long _baseLoadSize;
    protected long _maxSize;
    protected bool _isLoading;

    protected RequestBase(AssetPriority priority) => this.priority = priority;

    public virtual int maxCount => 0;

    public virtual long loadSize => 0;

    /// <summary>Set by <see cref="Dispose"/>; the loader's routines stop touching the request then.</summary>
    internal bool disposed;

    /// <summary>Drops the callback: the run goes on, but nobody is told when it ends.</summary>
    public abstract void Abort();

    [Qel.DonotWrap]
    public abstract void EndLoad();

    /// <summary>Starts a run unless one is running; false (with the warning) when it is.</summary>
    protected bool TryBeginLoad()
    {
        if (_isLoading)
        {
            Debug.LogWarning("无法启动一个已经在加载的request");
            return false;
        }

        _error = null;
        _isLoading = true;
        return true;
    }

    /// <summary>Ends a request that never got into a queue (nothing to count down); the first error stays.</summary>
    internal void Fail(string message)
    {
        _error ??= message;
        EndLoad();
    }

    [Qel.DonotWrap]
    public void Dispose()
    {
        disposed = true;
        Abort();
        EndLoad();
        ReleaseHandles();
    }

    /// <summary>Releases the download-cache handles still open and clears the busy flags they held.</summary>
    protected abstract void ReleaseHandles();

    public int loadCount => _loadCount;

    public long maxSize => _maxSize;

    public bool isLoading => _isLoading;

    public string? error => noAssetError ?? _error;

    public bool isDone => loadCount == maxCount;

    public float progress
    {
        get
        {
            if (_maxSize != 0) return (float)((double)loadSize / _maxSize);
            var max = maxCount;
            return max == 0 ? 0f : (float)loadCount / max;
        }
    }
}
