/*
 * Feeds requests through first-in, first-out queues into slots that hold one running request each.
 * A begin method marks the request as loading, enqueues it and calls the matching check, which
 * fills an empty slot and starts a coroutine on the loader component. Loads and plain downloads
 * have a queue and slot per priority, while asset requests that must download first share a single
 * pair. URL requests skip the queues and start at once. Without a live handle, queued requests
 * wait for a later check.
 */
using System.Collections;
using Kiln;

namespace Shell.Resources;

// Starting requests: the queues per priority, the loading and downloading slots and the checks that fill them.
public sealed partial class ResLoader
{
    /// <summary>
    /// False only means the request is already running; a finished or failed one still returns
    /// true, with its outcome in the request.
    /// </summary>
    public static bool BeginAssetRequest(AssetRequest request, Action<AssetRequest>? callback)
    {
        if (request.isLoading) return false;
        // Nothing to run, so the callback fires synchronously, before this method returns.
        if (request.isDone || request.noAssetError != null)
        {
            callback?.Invoke(request);
            return true;
        }

        // Must precede queueing, because the check below drops requests whose hasCallback is
        // false.
        request.BeginLoad(callback);
        if (request.hasDownloadAsset)
        {
            if (isRemote)
            {
                downloadQueue.Enqueue(request);
                CheckAssetDownload();
            }
            else
            {
                request.Fail(NoRemoteError);
            }
        }
        else
        {
            // The priority is the array index, so it must lie within 0 to maxQueueCount - 1.
            loadQueueList[(int)request.priority].Enqueue(request);
            CheckLoad((int)request.priority);
        }

        return true;
    }

    public static bool BeginDownloadRequest(DownloadRequest request, Action<DownloadRequest>? callback)
    {
        if (request.isLoading) return false;
        if (request.isDone || request.noAssetError != null)
        {
            callback?.Invoke(request);
            return true;
        }

        request.BeginLoad(callback);
        if (isRemote)
        {
            downloadList[(int)request.priority].Enqueue(request);
            CheckDownload((int)request.priority);
        }
        else
        {
            request.Fail(NoRemoteError);
        }

        return true;
    }

    public static bool BeginUrlAssetRequest(UrlAssetRequest request, Action<UrlAssetRequest>? callback)
    {
        if (request.isLoading) return false;
        if (request.mainAsset != null)
        {
            callback?.Invoke(request);
            return true;
        }

        request.BeginLoad(callback);
        Run(FetchUrl(request));
        return true;
    }

    private static Coroutine? Run(IEnumerator routine)
    {
        if (handle) return handle!.StartCoroutine(routine);
        Debug.LogError("ResLoader: no loader component to run on; attach ResLoader first");
        return null;
    }

    // ---- checks ----

    private static void CheckLoad(int p)
    {
        if (loadingRequestList[p] != null || !handle) return;
        if (NextToRun(loadQueueList[p], static r => r.hasCallback) is not { } next) return;
        // The slot is taken before the routine starts, so a check made from inside that routine
        // finds it busy.
        loadingRequestList[p] = next;
        handle!.StartCoroutine(LoadRoutine(next, p));
    }

    private static void CheckAssetDownload()
    {
        if (downloadingRequest != null || !handle) return;
        if (NextToRun(downloadQueue, static r => r.hasCallback) is not { } next) return;
        downloadingRequest = next;
        handle!.StartCoroutine(AssetDownloadRoutine(next));
    }

    private static void CheckDownload(int p)
    {
        if (downloadRequestList[p] != null || !handle) return;
        if (NextToRun(downloadList[p], static r => r.hasCallback) is not { } next) return;
        downloadRequestList[p] = next;
        handle!.StartCoroutine(DownloadRoutine(next, p));
    }

    // A request that nobody waits for any more (it has no callback) leaves its queue without running.
    private static T? NextToRun<T>(Queue<T> queue, Func<T, bool> awaited) where T : class
    {
        // With A (no callback), B and C queued, A is discarded, B returned and C stays.
        while (queue.Count > 0)
        {
            var next = queue.Dequeue();
            if (awaited(next)) return next;
        }

        return null;
    }
}
