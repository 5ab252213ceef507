/*
 * Carries out the requests that the queues hand over. AssetDownloadRoutine fetches missing files
 * and passes the request to the load queue, LoadRoutine takes its assets through ItemRoutine, and
 * DownloadRoutine only fetches. They share isDownloadOrLoad on each catalogue entry as a lock: a
 * routine waits while it is set, sets it for its own work and clears it last. After waiting they
 * look at request.disposed and leave at once if it is set, because whoever disposed the request
 * also emptied the slots.
 */
using System.Collections;
using System.Text;
using Kiln;

namespace Shell.Resources;

// The routines that load, download and fetch; they run on the loader component, on the main thread.
public sealed partial class ResLoader
{
    private static IEnumerator LoadRoutine(AssetRequest request, int p)
    {
        if (request.multiLoad)
        {
            var count = request.requestList.Count;
            // All items start together and wait for their own dependencies, so their order in the
            // list does not matter. Starting at loadCount skips those already done.
            for (var i = request.loadCount; i < count; i++) handle!.StartCoroutine(ItemRoutine(request, i));
            while (!request.disposed && !request.isDone && request.error == null && request.hasCallback) yield return null;
        }
        else
        {
            for (var i = request.loadCount; i < request.requestList.Count; i++)
            {
                yield return handle!.StartCoroutine(ItemRoutine(request, i));
                // The first error ends the sequence, and later items are not tried.
                if (request.disposed || request.error != null || !request.hasCallback) break;
            }
        }

        if (request.disposed) yield break;
        // Runs while the slot is still taken, so a load of the same priority begun from a callback
        // is only queued; CheckLoad below starts it. The slot is compared again because a callback
        // may have changed it.
        request.EndLoad();
        if (ReferenceEquals(loadingRequestList[p], request)) loadingRequestList[p] = null;
        CheckLoad(p);
    }

    private static IEnumerator ItemRoutine(AssetRequest request, int index)
    {
        if (index >= request.requestList.Count) yield break;
        var asset = request.requestList[index];
        var info = asset.info;
        // Waits both for another routine working on this entry and for the asset's dependencies.
        while (info.isDownloadOrLoad || !asset.isDependencyReady)
        {
            yield return null;
            if (request.disposed) yield break;
        }

        // Tested after the wait, since the routine waited for may have loaded this very asset; it
        // then counts as done without a read.
        if (asset.loaded)
        {
            request.LoadNextOver(index, null);
            yield break;
        }

        // No yield lies between the wait's last test and this line, so on the one main thread two
        // routines cannot both take the entry.
        info.isDownloadOrLoad = true;
        var cache = info.isBuildin
            ? WWWCaching.LoadFromBuildin(request.priority, info.url, info.raw)
            : WWWCaching.LoadFromCache(request.priority, info.url, info.raw);
        request.LoadNextBegin(index, cache);
        while (cache.keepWaiting)
        {
            // Resumed when the read is done; only the writer stage (never for reads) is asked each frame.
            var operation = cache.pendingOperation;
            if (operation != null && !operation.isDone) yield return operation;
            else yield return null;
            // Dispose released the handle and the flag.
            if (request.disposed) yield break;
        }

        if (request.disposed) yield break;

        var error = cache.error;
        if (error != null)
        {
            // Whatever the reason (unreadable, or deleted behind the catalogue's back), a cached file
            // that cannot be read must be fetched again by the next request that needs it.
            Debug.LogWarning("asset:" + info.url + " Couldn't read. isRemote:" + (isRemote ? "True" : "False"));
            MarkNotDownloaded(info);
        }
        else if (info.raw)
        {
            // Missing data is handed over as an empty array, not as an error.
            asset.OnLoad(cache.GetWWWObject()?.downloadHandler?.data ?? Array.Empty<byte>());
        }
        else if (cache.assetBundle == null)
        {
            Debug.LogWarning("asset:" + info.url + " already been deleted but still try to load from file. isRemote:" + (isRemote ? "True" : "False"));
            MarkNotDownloaded(info);
            error = "file miss";
        }
        else
        {
            var bundle = cache.assetBundle;
            asset.OnLoad(bundle);
            // A scene bundle has no objects to load out of it, so only the bundle itself is handed
            // over.
            if (!bundle.isStreamedSceneAssetBundle)
            {
                // Objects are made in the frame's load budget: a bundle that finds it spent waits for the next frame.
                while (!BackgroundLoading.hasTime)
                {
                    yield return null;
                    if (request.disposed) yield break;
                }

                var objects = bundle.LoadAllAssets();
                // Only the first object is handed to the asset. A bundle with no objects still
                // counts as loaded.
                if (objects.Length > 0) asset.OnLoad(objects[0]);
            }

            asset.MarkLoaded();
            // The asset holds the bundle from here on, so the handle lets go of it before it is
            // disposed below.
            cache.assetBundle = null;
        }

        // Asked again because the steps above may have ended the request. The flag drops only
        // after the result is recorded, so a waiting routine finds the final state of the entry.
        if (!request.disposed) request.LoadNextOver(index, error);
        cache.Dispose();
        info.isDownloadOrLoad = false;
        BackgroundLoading.WorkDone();
    }

    private static void MarkNotDownloaded(ResInfo info)
    {
        // Changed before GetNewTag, which computes the byte from it. A raw entry goes from 3 to 2
        // and keeps its raw bit.
        info.downloaded = false;
        AssetCaching.SetFileDownloaded(info.tagPos, info.GetNewTag());
    }

    private static void MarkDownloaded(ResInfo info)
    {
        // The reverse step: a bundle's tag goes from 0 to 1, a raw file's from 2 to 3.
        info.downloaded = true;
        AssetCaching.SetFileDownloaded(info.tagPos, info.GetNewTag());
    }

    /// <summary>
    /// Bundles travel LZMA-compressed and are unpacked on arrival, while raw files are stored as
    /// they come.
    /// </summary>
    private static WWWCaching StartDownload(AssetPriority priority, ResInfo info) =>
        WWWCaching.Download(priority, info.url, info.hashCode, info.size, info.raw ? AssetDecompressType.None : AssetDecompressType.Lzma);

    private static IEnumerator AssetDownloadRoutine(AssetRequest request)
    {
        for (var i = request.loadCount; i < request.requestList.Count; i++)
        {
            var info = request.requestList[i].info;
            // Local files are passed over without LoadNextOver, because loadCount counts loads and
            // LoadRoutine must still visit them.
            if (info.isBuildin || info.downloaded) continue;
            if (info.isDownloadOrLoad)
            {
                // Another routine has this entry, so its outcome is shared: a file now present is
                // accepted, and a missing one fails this request without a second attempt.
                while (info.isDownloadOrLoad)
                {
                    yield return null;
                    if (request.disposed) yield break;
                }

                if (!info.downloaded)
                {
                    request.LoadNextOver(i, "download failed");
                    break;
                }

                continue;
            }

            info.isDownloadOrLoad = true;
            var download = StartDownload(request.priority, info);
            request.LoadNextBegin(i, download);
            yield return download;
            if (request.disposed) yield break;
            if (download.error != null)
            {
                request.LoadNextOver(i, download.error);
            }
            else
            {
                // Downloading does not count as loading: only the progress handle goes.
                request.wwwList[i] = null;
                // Must come before the flag is cleared below, since a waiting routine reads
                // downloaded as soon as the flag drops.
                MarkDownloaded(info);
            }

            download.Dispose();
            info.isDownloadOrLoad = false;
            if (request.error != null || !request.hasCallback) break;
        }

        if (request.disposed) yield break;
        var p = (int)request.priority;
        // With every file present the request is not ended but moves on to loading; only a failed
        // or abandoned one ends here.
        if (request.error != null || !request.hasCallback) request.EndLoad();
        else loadQueueList[p].Enqueue(request);
        if (ReferenceEquals(downloadingRequest, request)) downloadingRequest = null;
        CheckAssetDownload();
        // The load queue may have been idle, and then nothing else would start the request just
        // added.
        CheckLoad(p);
    }

    private static IEnumerator DownloadRoutine(DownloadRequest request, int p)
    {
        // The loop relies on LoadNextOver moving loadCount on. With three entries of which the
        // first two are local, two calls with null bring it to index 2 without a wait, and the
        // third is downloaded.
        while (request.loadCount < request.requestList.Count)
        {
            var info = request.requestList[request.loadCount];
            if (info.isBuildin || info.downloaded)
            {
                request.LoadNextOver(null);
                continue;
            }

            if (info.isDownloadOrLoad)
            {
                while (info.isDownloadOrLoad)
                {
                    yield return null;
                    if (request.disposed) yield break;
                }

                if (info.downloaded)
                {
                    request.LoadNextOver(null);
                    continue;
                }

                // The other routine left no file, so this request fails too and the remaining
                // entries are not tried.
                request.LoadNextOver("download failed");
                break;
            }

            info.isDownloadOrLoad = true;
            var download = StartDownload(request.priority, info);
            request.LoadNextBegin(download);
            yield return download;
            if (request.disposed) yield break;
            var error = download.error;
            // Marked before LoadNextOver, so code that it calls already sees the file as present.
            if (error == null) MarkDownloaded(info);
            request.LoadNextOver(error);
            download.Dispose();
            info.isDownloadOrLoad = false;
            if (request.error != null || !request.hasCallback) break;
        }

        if (request.disposed) yield break;
        request.EndLoad();
        if (ReferenceEquals(downloadRequestList[p], request)) downloadRequestList[p] = null;
        CheckDownload(p);
    }


    private static IEnumerator FetchUrl(UrlAssetRequest request)
    {
        using var www = WebRequest.Get(request.url);
        yield return www.SendWebRequest();
        if (www.error != null)
        {
            request.EndLoad(www.error + "<url>:" + request.url, null);
        }
        else if (request.hasCallback)
        {
            var data = www.downloadHandler?.data ?? Array.Empty<byte>();
            var asset = new UrlAsset();
            string? error = null;
            switch (request.urlAssetType)
            {
                case UrlAssetType.Texture:
                    // Only an image can be refused after a successful fetch. Text and bytes are
                    // accepted as they are, an empty answer included.
                    asset.texture = Texture2D.Decode(data, request.url);
                    if (asset.texture == null) error = "the answer is not an image<url>:" + request.url;
                    break;
                case UrlAssetType.Text:
                    asset.text = Encoding.UTF8.GetString(data);
                    break;
                default:
                    asset.bytes = data;
                    break;
            }

            request.EndLoad(error, error == null ? asset : null);
        }

        // Registered so that ClearMemory can unload it later: by URL when caching is wanted, where
        // a newer asset replaces the older entry, otherwise in a plain list.
        if (request.mainAsset != null)
        {
            if (request.cache) urlAssets[request.url] = request.mainAsset;
            else urlAssetsNoCache.Add(request.mainAsset);
        }
    }

    public static void LoadTextFromFullUrl(string url, Action<string?, string?>? callback) => Run(FetchText(url, callback));

    /// <summary>
    /// The callback gets either an error and null, or null and the text; an empty answer gives an
    /// empty text, not an error.
    /// </summary>
    private static IEnumerator FetchText(string url, Action<string?, string?>? callback)
    {
        using var www = WebRequest.Get(url);
        yield return www.SendWebRequest();
        if (www.error != null) callback?.Invoke(www.error + "<url>:" + url, null);
        else callback?.Invoke(null, Encoding.UTF8.GetString(www.downloadHandler?.data ?? Array.Empty<byte>()));
    }
}
