/*
 * Runs one file operation as a small state machine: the constructor starts a download or a read,
 * and each query of keepWaiting checks whether the current step has finished and starts the next.
 * A download passes through the writer and then either ends or goes on to read the stored file; a
 * plain read skips both of those stages. Failures are kept as text in error and end the machine
 * instead of throwing. The handle owns its request, writer and bundle until Dispose, which may
 * come at any stage.
 */
using Kiln;

namespace Shell.Resources;

/// <summary>
/// A handle moves only forward through these values but may skip some: a plain read goes Read,
/// Completed, and a download without a read goes Download, Caching, Completed.
/// </summary>
public enum CachingStatus
{
    Download = 0,
    Caching = 1,
    Read = 2,
    Completed = 3,
}

/// <summary>
/// The handle through which one resource file is downloaded into the persistent folder (stored by the
/// writer thread, checked against its catalogue hash) or read from the persistent or streaming folder, as
/// bytes or as a bundle. A routine waits on it; its state machine advances inside <see cref="keepWaiting"/>,
/// which the engine asks once per frame on the main thread.
/// </summary>
public sealed class WWWCaching : CustomYieldInstruction
{
    private WebRequest? www;
    private AssetBundleCreateRequest? abRequest;
    public AssetBundle? assetBundle;
    public readonly AssetDecompressType decompressType;
    /// <summary>
    /// Expected length in bytes, compared only for files that arrive uncompressed; 0 turns the
    /// comparison off.
    /// </summary>
    public readonly int size;
    public readonly bool useWWWLoad;
    public readonly bool readOperation;
    /// <summary>
    /// Non-null marks the handle as a download; null sends the constructor straight to the read.
    /// </summary>
    public readonly string? hashCode;
    public readonly string fileName;
    private bool isDisposed;
    public readonly bool buildinRead;
    private AssetWriter? writer;
    private string? failure;
    public readonly AssetPriority priority;
    public CachingStatus status { get; private set; }

    private WWWCaching(AssetPriority priority, string fileName, string? hashCode, int size, bool useWWWLoad, bool readOperation, bool buildinRead, AssetDecompressType decompressType)
    {
        this.priority = priority;
        this.fileName = fileName ?? throw new ArgumentNullException(nameof(fileName));
        this.hashCode = hashCode;
        this.size = size;
        this.useWWWLoad = useWWWLoad;
        this.readOperation = readOperation;
        this.buildinRead = buildinRead;
        this.decompressType = decompressType;
        // The check comes before any request is made. A refused path gives a handle that is
        // already Completed, so the first query of keepWaiting returns false and the caller finds
        // the reason in error.
        if (!AssetCaching.IsSafePath(fileName))
        {
            failure = $"unsafe resource path \"{fileName}\" refused";
            status = CachingStatus.Completed;
            return;
        }

        if (hashCode != null) StartDownload();
        else StartRead();
    }

    /// <summary>
    /// A null hash is replaced because the constructor would take null for a plain read. With
    /// readOperation false, the handle completes once the writer is done.
    /// </summary>
    public static WWWCaching Download(AssetPriority priority, string fileName, string hashCode, int size, AssetDecompressType decompressType) =>
        new(priority, fileName, hashCode ?? "", size, false, false, false, decompressType);

    public static WWWCaching LoadFromCache(AssetPriority priority, string fileName, bool useWWWLoad) =>
        new(priority, fileName, null, 0, useWWWLoad, true, false, AssetDecompressType.None);

    public static WWWCaching LoadFromBuildin(AssetPriority priority, string fileName, bool useWWWLoad) =>
        new(priority, fileName, null, 0, useWWWLoad, true, true, AssetDecompressType.None);

    /// <summary>
    /// The assetBundleUseWWW flag affects only the read after storing; the download itself is a web
    /// request either way.
    /// </summary>
    public static WWWCaching LoadFromDownload(AssetPriority priority, string fileName, string hashCode, int size, bool assetBundleUseWWW, AssetDecompressType decompressType) =>
        new(priority, fileName, hashCode ?? "", size, assetBundleUseWWW, true, false, decompressType);

    public string? error => failure;

    public bool disposed => isDisposed;

    /// <summary>
    /// After a read with useWWWLoad the request stays available here, past completion, until
    /// Dispose releases it.
    /// </summary>
    public WebRequest? GetWWWObject() => www;

    /// <summary>
    /// The engine operation the handle is waiting for right now (a file read or a web request), or null when
    /// it waits for the writer or is finished. A routine yields this instead of the handle, so it is resumed
    /// when the work is done rather than asked every frame.
    /// </summary>
    [Qel.DonotWrap]
    public AsyncOperation? pendingOperation => isDisposed || status == CachingStatus.Completed ? null : abRequest ?? (AsyncOperation?)wwwOperation;

    private WebRequestAsyncOperation? wwwOperation;

    /// <summary>
    /// Reading this property has side effects and advances at most one state. A download followed
    /// by a read therefore needs at least three queries: Download to Caching, Caching to Read, Read
    /// to Completed. If nobody asks, a finished step is not noticed.
    /// </summary>
    public override bool keepWaiting
    {
        get
        {
            if (isDisposed) return false;
            switch (status)
            {
                case CachingStatus.Read:
                    if (www != null)
                    {
                        if (www.isDone)
                        {
                            failure = www.error;
                            status = CachingStatus.Completed;
                        }
                    }
                    else if (abRequest != null)
                    {
                        if (abRequest.isDone)
                        {
                            // The handle now owns the bundle and Dispose will unload it, so a
                            // caller that wants to keep the bundle must set the field to null
                            // first.
                            assetBundle = abRequest.assetBundle;
                            abRequest = null;
                            status = CachingStatus.Completed;
                        }
                    }
                    else
                    {
                        status = CachingStatus.Completed;
                    }

                    break;
                case CachingStatus.Caching:
                    if (writer == null || writer.isDone)
                    {
                        // The download's request must go before StartRead: the Read case tests www
                        // first and would take a leftover, finished download for the read.
                        ReleaseWebRequest();
                        var writeError = writer?.error;
                        writer = null;
                        if (writeError != null)
                        {
                            failure = writeError;
                            status = CachingStatus.Completed;
                        }
                        else if (readOperation)
                        {
                            StartRead();
                        }
                        else
                        {
                            status = CachingStatus.Completed;
                        }
                    }

                    break;
                case CachingStatus.Download:
                    if (www != null && www.isDone) OnDownloaded(www);
                    break;
            }

            return status != CachingStatus.Completed;
        }
    }

    public float progress
    {
        get
        {
            if (status == CachingStatus.Completed) return 1f;
            // During Download and Caching the value is the transfer's progress. It starts over
            // when the read begins, so a bar may reach 1 and then fall back.
            if (hashCode != null && status is CachingStatus.Download or CachingStatus.Caching) return www?.downloadProgress ?? 1f;
            if (useWWWLoad) return www?.downloadProgress ?? 0f;
            return abRequest?.progress ?? 0f;
        }
    }

    public void Dispose()
    {
        if (isDisposed) return;
        // Only an unfinished handle is marked as canceled; a finished one keeps its own result in
        // error.
        if (status != CachingStatus.Completed)
        {
            failure = "canceled";
            status = CachingStatus.Completed;
        }

        if (abRequest != null)
        {
            // Taking the bundle from a pending read lets the step below unload it, where merely
            // dropping the request would leave no reference to unload it by.
            assetBundle ??= abRequest.assetBundle;
            abRequest = null;
        }

        if (writer != null)
        {
            writer.Close();
            writer = null;
        }

        if (assetBundle != null)
        {
            assetBundle.Unload(true);
            assetBundle = null;
        }

        ReleaseWebRequest();
        isDisposed = true;
    }

    private void StartDownload()
    {
        status = CachingStatus.Download;
        www = WebRequest.Get(AssetCaching.GetUrl(fileName, hashCode));
        www.threadPriority = AssetCaching.ConvertThreadPriority(priority);
        wwwOperation = www.SendWebRequest();
    }

    /// <summary>
    /// Called from the constructor for plain reads and from keepWaiting after a store. Downloads
    /// have buildinRead false, so they read from the persistent folder.
    /// </summary>
    private void StartRead()
    {
        status = CachingStatus.Read;
        var folder = buildinRead ? AssetCaching.streamingAssetsPath : AssetCaching.persistentDataPath;
        if (useWWWLoad)
        {
            // The streaming folder is already a URL where the platform needs one; the data folder is a plain folder.
            var url = buildinRead ? folder + "/" + fileName : "file://" + folder + "/" + fileName;
            www = WebRequest.Get(url);
            www.threadPriority = AssetCaching.ConvertThreadPriority(priority);
            wwwOperation = www.SendWebRequest();
        }
        else
        {
            abRequest = AssetBundle.LoadFromFileAsync(folder + "/" + fileName, (int)priority);
        }
    }

    private void OnDownloaded(WebRequest request)
    {
        var received = request.downloadHandler?.data;
        var receivedCount = received?.Length ?? 0;
        var downloadError = request.error;
        // For an uncompressed file, size 1000 with 900 bytes received fails here, before a writer
        // exists. Compressed files skip this test.
        if (downloadError == null && size > 0 && receivedCount != size && decompressType == AssetDecompressType.None)
        {
            downloadError = "文件下载不完整 local:" + size + "  server:" + receivedCount + " url:" + request.url;
            failure = downloadError;
            ReleaseWebRequest();
            status = CachingStatus.Completed;
            return;
        }

        if (downloadError != null)
        {
            // The message takes the URL from the request, so it is built before the request is
            // disposed.
            failure = downloadError + " url:" + request.url;
            ReleaseWebRequest();
            status = CachingStatus.Completed;
            return;
        }

        // A downloaded file is stored only when its digest matches the catalogue's hash.
        writer = new AssetWriter(decompressType, received ?? Array.Empty<byte>(), fileName, true, priority, string.IsNullOrEmpty(hashCode) ? null : hashCode);
        // The web request is kept while the writer works, since progress still reads it; the
        // Caching case releases it.
        status = CachingStatus.Caching;
    }

    private void ReleaseWebRequest()
    {
        www?.Dispose();
        www = null;
        wwwOperation = null;
    }
}
