using System.Collections;
using System.Text;
using Kiln;

namespace Shell.Resources;

/// <summary>
/// The single entry point for resources: the catalogue in memory, the asset records, the twelve priority
/// queues with their load and download routines, the URL cache and the memory release operations. All state
/// is static; the one component exists so that the engine runs the routines, once per frame on the main thread.
/// </summary>
public sealed partial class ResLoader : ScriptBehaviour
{
    public const string NoRemoteError = "并没有从网络获取配置表，无法下载资源。";

    public static Dictionary<string, ResInfo>? assetbundlePathDictionaryBackup;
    public static bool isPublish = true;
    public static readonly Dictionary<string, Asset> assets = new(2048);
    public static Dictionary<string, ResInfo>? assetbundlePathDictionary;
    public const string assetbundlePathConfigName = AssetCaching.configFileName;
    public static int assetbundleVersion;
    public static bool isRemote;
    public static ResLoader? handle;
    public const int maxQueueCount = 12;
    internal static readonly Queue<AssetRequest>[] loadQueueList = NewQueues<AssetRequest>();
    internal static readonly Queue<AssetRequest> downloadQueue = new();
    internal static readonly AssetRequest?[] loadingRequestList = new AssetRequest?[maxQueueCount];
    internal static AssetRequest? downloadingRequest;
    internal static readonly Queue<DownloadRequest>[] downloadList = NewQueues<DownloadRequest>();
    internal static readonly DownloadRequest?[] downloadRequestList = new DownloadRequest?[maxQueueCount];
    public static bool isCleaning;
    public static bool clearAllAssetsOnLoad;
    public static readonly Dictionary<string, UrlAsset> urlAssets = new(16);
    public static readonly List<UrlAsset> urlAssetsNoCache = new(16);

    // Reused by ClearMemory so that a periodic pass that releases nothing allocates nothing.
    private static readonly List<Asset> collectable = new();
    private static readonly List<string> urlCollectable = new();

    static ResLoader()
    {
        // Error entries of the log facade carry the catalogue version in use.
        Shell.Services.Log.catalogueVersion = static () => assetbundleVersion;
    }

    private static Queue<T>[] NewQueues<T>()
    {
        var queues = new Queue<T>[maxQueueCount];
        for (var i = 0; i < queues.Length; i++) queues[i] = new Queue<T>();
        return queues;
    }

    protected override void Awake()
    {
        AssetWriterThread.Init();
        handle = this;
        ClearAll(clearAllAssetsOnLoad, clearAllAssetsOnLoad);
    }

    protected override void OnDestroy()
    {
        // A boot scene loaded again makes a new loader; an old one destroyed after it must not stop the new one's thread.
        if (handle && !ReferenceEquals(handle, this)) return;
        AssetWriterThread.Destroy();
        handle = null;
    }

    // ---- paths and catalogue queries ----

    /// <summary>Cut at the first ".", lower-cased, ".ab" appended; null stays null.</summary>
    [Qel.DonotWrap]
    public static string? GetNewPathExt(string? path)
    {
        if (path == null) return null;
        var dot = path.IndexOf('.');
        return string.Concat((dot < 0 ? path : path[..dot]).ToLowerInvariant(), ".ab");
    }

    public static bool Exist(string? path)
    {
        var key = GetNewPathExt(path);
        return key != null && assetbundlePathDictionary != null && assetbundlePathDictionary.ContainsKey(key);
    }

    public static bool IsDownloaded(string? path)
    {
        var key = GetNewPathExt(path);
        return key != null && assetbundlePathDictionary != null && assetbundlePathDictionary.TryGetValue(key, out var info) && info.localCached;
    }

    public static List<string>? GetAllAssetBundleNameList() => assetbundlePathDictionary?.Keys.ToList();

    public static List<string>? GetAssetBundleNameList(IList<string>? list)
    {
        if (list == null || assetbundlePathDictionary == null) return null;
        var groups = new List<string>[list.Count];
        for (var i = 0; i < groups.Length; i++) groups[i] = new List<string>();
        foreach (var path in assetbundlePathDictionary.Keys)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] == null || !path.StartsWith(list[i], StringComparison.Ordinal)) continue;
                groups[i].Add(path);
                break;
            }
        }

        var result = new List<string>();
        foreach (var group in groups) result.AddRange(group);
        return result;
    }

    public static List<string> ValidStringList(IEnumerable<string>? strList)
    {
        var result = new List<string>();
        if (strList == null) return result;
        foreach (var s in strList)
            if (Exist(s)) result.Add(s);
        return result;
    }

    // ---- building requests ----

    public static AssetRequest CreateAssetRequest(AssetPriority priority, string? path) => BuildAssetRequest(priority, false, new[] { path });

    public static AssetRequest CreateAssetsRequest(AssetPriority priority, IList<string?>? abList) => BuildAssetRequest(priority, true, abList ?? Array.Empty<string?>());

    private static AssetRequest BuildAssetRequest(AssetPriority priority, bool multiLoad, IList<string?> paths)
    {
        var request = new AssetRequest(priority, multiLoad);
        var visiting = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            if (string.IsNullOrEmpty(path))
            {
                request.noAssetError = "资源路径不合法";
                break;
            }

            var key = GetNewPathExt(path)!;
            var asset = Resolve(key, request, visiting);
            if (asset == null)
            {
                request.noAssetError = "资源路径不存在：" + key;
                break;
            }

            request.SetMainAsset(asset);
        }

        return request;
    }

    // Dependencies before the records that need them; a cycle in a (downloaded) catalogue fails the path
    // instead of recursing without end.
    private static Asset? Resolve(string path, AssetRequest request, HashSet<string> visiting)
    {
        if (!visiting.Add(path)) return null;
        try
        {
            if (assets.TryGetValue(path, out var existing))
            {
                existing.ResetCollect(existing.autoCollect);
                foreach (var dependency in existing.info.dependencies) Resolve(dependency, request, visiting);
                request.AddNewRequest(existing);
                return existing;
            }

            if (assetbundlePathDictionary == null || !assetbundlePathDictionary.TryGetValue(path, out var info)) return null;
            var asset = new Asset(info);
            assets[path] = asset;
            foreach (var dependencyPath in info.dependencies)
            {
                var dependency = Resolve(dependencyPath, request, visiting);
                if (dependency == null) return null;
                asset.linkedAssetBundleList.Add(dependency);
                dependency.linkedAssetList.Add(asset);
            }

            request.AddNewRequest(asset);
            return asset;
        }
        finally
        {
            visiting.Remove(path);
        }
    }

    public static DownloadRequest CreateDownloadRequest(AssetPriority priority, IList<string?>? abList, bool containDownloaded)
    {
        var request = new DownloadRequest(priority, containDownloaded);
        if (abList == null) return request;
        var visiting = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in abList)
        {
            if (string.IsNullOrEmpty(path))
            {
                request.LoadNextOver("资源路径不合法");
                break;
            }

            if (!ResolveDownload(GetNewPathExt(path)!, request, visiting))
            {
                request.noAssetError = "资源路径不存在：" + path;
                break;
            }
        }

        return request;
    }

    private static bool ResolveDownload(string path, DownloadRequest request, HashSet<string> visiting)
    {
        if (assetbundlePathDictionary == null || !assetbundlePathDictionary.TryGetValue(path, out var info)) return false;
        if (!visiting.Add(path)) return false;
        try
        {
            foreach (var dependency in info.dependencies)
                if (!ResolveDownload(dependency, request, visiting)) return false;
            request.AddNewRequest(info);
            return true;
        }
        finally
        {
            visiting.Remove(path);
        }
    }

    public static UrlAssetRequest CreateUrlAssetRequest(UrlAssetType urlAssetType, string? url, bool cache)
    {
        var request = new UrlAssetRequest(url, urlAssetType, cache);
        if (urlAssets.TryGetValue(request.url, out var cached))
        {
            cached.time = Time.realtimeSinceStartupAsDouble;
            request.EndLoad(null, cached);
        }

        return request;
    }

    // ---- starting requests ----

    public static bool BeginAssetRequest(AssetRequest request, Action<AssetRequest>? callback)
    {
        if (request.isLoading) return false;
        if (request.isDone || request.noAssetError != null)
        {
            callback?.Invoke(request);
            return true;
        }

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
        var queue = loadQueueList[p];
        while (queue.Count > 0)
        {
            var next = queue.Dequeue();
            if (!next.hasCallback) continue;
            loadingRequestList[p] = next;
            handle!.StartCoroutine(LoadRoutine(next, p));
            return;
        }
    }

    private static void CheckAssetDownload()
    {
        if (downloadingRequest != null || !handle) return;
        while (downloadQueue.Count > 0)
        {
            var next = downloadQueue.Dequeue();
            if (!next.hasCallback) continue;
            downloadingRequest = next;
            handle!.StartCoroutine(AssetDownloadRoutine(next));
            return;
        }
    }

    private static void CheckDownload(int p)
    {
        if (downloadRequestList[p] != null || !handle) return;
        var queue = downloadList[p];
        while (queue.Count > 0)
        {
            var next = queue.Dequeue();
            if (!next.hasCallback) continue;
            downloadRequestList[p] = next;
            handle!.StartCoroutine(DownloadRoutine(next, p));
            return;
        }
    }

    // ---- routines ----

    private static IEnumerator LoadRoutine(AssetRequest request, int p)
    {
        if (request.multiLoad)
        {
            var count = request.requestList.Count;
            for (var i = request.loadCount; i < count; i++) handle!.StartCoroutine(ItemRoutine(request, i));
            while (!request.disposed && !request.isDone && request.error == null && request.hasCallback) yield return null;
        }
        else
        {
            for (var i = request.loadCount; i < request.requestList.Count; i++)
            {
                yield return handle!.StartCoroutine(ItemRoutine(request, i));
                if (request.disposed || request.error != null || !request.hasCallback) break;
            }
        }

        if (request.disposed) yield break;
        request.EndLoad();
        if (ReferenceEquals(loadingRequestList[p], request)) loadingRequestList[p] = null;
        CheckLoad(p);
    }

    private static IEnumerator ItemRoutine(AssetRequest request, int index)
    {
        if (index >= request.requestList.Count) yield break;
        var asset = request.requestList[index];
        var info = asset.info;
        while (info.isDownloadOrLoad || !asset.isDependencyReady)
        {
            yield return null;
            if (request.disposed) yield break;
        }

        if (asset.loaded)
        {
            request.LoadNextOver(index, null);
            yield break;
        }

        info.isDownloadOrLoad = true;
        var cache = info.isBuildin
            ? WWWCaching.LoadFromBuildin(request.priority, info.url, info.raw)
            : WWWCaching.LoadFromCache(request.priority, info.url, info.raw);
        request.LoadNextBegin(index, cache);
        yield return cache;
        if (request.disposed)
        {
            // Dispose released the handle and the flag.
            yield break;
        }

        var error = cache.error;
        if (error != null)
        {
            if (error.StartsWith("Couldn't read", StringComparison.Ordinal))
            {
                Debug.LogWarning("asset:" + info.url + " Couldn't read. isRemote:" + (isRemote ? "True" : "False"));
                MarkNotDownloaded(info);
            }
        }
        else if (info.raw)
        {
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
            if (!bundle.isStreamedSceneAssetBundle)
            {
                var all = bundle.LoadAllAssetsAsync((int)request.priority);
                yield return all;
                var objects = all.allAssets;
                if (objects.Length > 0) asset.OnLoad(objects[0]);
            }

            asset.MarkLoaded();
            cache.assetBundle = null;
        }

        if (!request.disposed) request.LoadNextOver(index, error);
        cache.Dispose();
        info.isDownloadOrLoad = false;
    }

    private static void MarkNotDownloaded(ResInfo info)
    {
        info.downloaded = false;
        AssetCaching.SetFileDownloaded(info.tagPos, info.GetNewTag());
    }

    private static void MarkDownloaded(ResInfo info)
    {
        info.downloaded = true;
        AssetCaching.SetFileDownloaded(info.tagPos, info.GetNewTag());
    }

    private static WWWCaching StartDownload(AssetPriority priority, ResInfo info) =>
        WWWCaching.Download(priority, info.url, info.hashCode, info.size, info.raw ? AssetDecompressType.None : AssetDecompressType.Lzma);

    private static IEnumerator AssetDownloadRoutine(AssetRequest request)
    {
        for (var i = request.loadCount; i < request.requestList.Count; i++)
        {
            var info = request.requestList[i].info;
            if (info.isBuildin || info.downloaded) continue;
            if (info.isDownloadOrLoad)
            {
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
                MarkDownloaded(info);
            }

            download.Dispose();
            info.isDownloadOrLoad = false;
            if (request.error != null || !request.hasCallback) break;
        }

        if (request.disposed) yield break;
        var p = (int)request.priority;
        if (request.error != null || !request.hasCallback) request.EndLoad();
        else loadQueueList[p].Enqueue(request);
        if (ReferenceEquals(downloadingRequest, request)) downloadingRequest = null;
        CheckAssetDownload();
        CheckLoad(p);
    }

    private static IEnumerator DownloadRoutine(DownloadRequest request, int p)
    {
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

                request.LoadNextOver("download failed");
                break;
            }

            info.isDownloadOrLoad = true;
            var download = StartDownload(request.priority, info);
            request.LoadNextBegin(download);
            yield return download;
            if (request.disposed) yield break;
            var error = download.error;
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

    // ---- other operations ----

    public static Asset? LoadAsset(string? path)
    {
        var key = GetNewPathExt(path);
        if (key == null || !assets.TryGetValue(key, out var asset)) return null;
        asset.ResetCollect(asset.autoCollect);
        return asset;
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

        if (request.mainAsset != null)
        {
            if (request.cache) urlAssets[request.url] = request.mainAsset;
            else urlAssetsNoCache.Add(request.mainAsset);
        }
    }

    public static void LoadTextFromFullUrl(string url, Action<string?, string?>? callback) => Run(FetchText(url, callback));

    private static IEnumerator FetchText(string url, Action<string?, string?>? callback)
    {
        using var www = WebRequest.Get(url);
        yield return www.SendWebRequest();
        if (www.error != null) callback?.Invoke(www.error + "<url>:" + url, null);
        else callback?.Invoke(null, Encoding.UTF8.GetString(www.downloadHandler?.data ?? Array.Empty<byte>()));
    }

    public static bool ReleaseAsset(Asset asset)
    {
        assets.Remove(asset.path);
        asset.Unload();
        return true;
    }

    public static bool ReleaseAsset(string? path)
    {
        var key = GetNewPathExt(path);
        if (key == null || !assets.TryGetValue(key, out var asset))
        {
            Debug.LogError("无法释放资源：" + path + " 该资源不存在");
            return false;
        }

        return ReleaseAsset(asset);
    }

    public static void ClearMemory(float timeDelta, bool triggerGC)
    {
        if (isCleaning) return;
        bool released;
        do
        {
            collectable.Clear();
            foreach (var asset in assets.Values)
                if (asset.Collect(timeDelta)) collectable.Add(asset);
            foreach (var asset in collectable) ReleaseAsset(asset);
            released = collectable.Count > 0;
            collectable.Clear();
        }
        while (triggerGC && released);

        urlCollectable.Clear();
        foreach (var (url, urlAsset) in urlAssets)
            if (urlAsset.Unload(timeDelta)) urlCollectable.Add(url);
        foreach (var url in urlCollectable) urlAssets.Remove(url);
        urlCollectable.Clear();
        for (var i = urlAssetsNoCache.Count - 1; i >= 0; i--)
            if (urlAssetsNoCache[i].Unload(timeDelta)) urlAssetsNoCache.RemoveAt(i);

        if (triggerGC) ClearMemoryInternal(true);
    }

    public static Coroutine? ClearMemoryInternal(bool unloadRes) => handle ? handle!.StartCoroutine(ClearMemoryRoutine(unloadRes)) : null;

    private static IEnumerator ClearMemoryRoutine(bool unloadRes)
    {
        if (unloadRes) yield return Kiln.Resources.UnloadUnusedAssets();
        else yield return null;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    public static void ClearConfigStatus()
    {
        assetbundlePathDictionary = assetbundlePathDictionaryBackup;
        assetbundleVersion = AssetCaching.GetVersion();
    }

    public static void ClearAll(bool clearConfig, bool clearAssets)
    {
        isCleaning = true;
        if (handle) handle!.StopAllCoroutines();
        if (clearConfig) ClearConfigStatus();
        AssetCaching.OnDestroy();
        if (handle) handle!.StartCoroutine(ClearAllRoutine(clearAssets));
        else
        {
            DisposeAllRequests();
            if (clearAssets) UnloadAllAssets();
            isCleaning = false;
        }
    }

    private static IEnumerator ClearAllRoutine(bool clearAssets)
    {
        yield return ClearingRoutine(clearAssets);
        isCleaning = false;
    }

    /// <summary>Disposes every queued and running request, unloads what can be unloaded, clears engine memory.</summary>
    internal static IEnumerator ClearingRoutine(bool clearAssets)
    {
        DisposeAllRequests();
        if (clearAssets) UnloadAllAssets();
        var clearing = ClearMemoryInternal(true);
        if (clearing != null) yield return clearing;
    }

    private static void DisposeAllRequests()
    {
        for (var p = 0; p < maxQueueCount; p++)
        {
            foreach (var r in loadQueueList[p]) r.Dispose();
            loadQueueList[p].Clear();
            loadingRequestList[p]?.Dispose();
            loadingRequestList[p] = null;
        }

        foreach (var r in downloadQueue) r.Dispose();
        downloadQueue.Clear();
        downloadingRequest?.Dispose();
        downloadingRequest = null;
        for (var p = 0; p < maxQueueCount; p++)
        {
            foreach (var r in downloadList[p]) r.Dispose();
            downloadList[p].Clear();
            downloadRequestList[p]?.Dispose();
            downloadRequestList[p] = null;
        }
    }

    private static void UnloadAllAssets()
    {
        var kept = new List<Asset>();
        foreach (var asset in assets.Values)
        {
            if (asset.unloadAble) asset.Unload();
            else kept.Add(asset);
        }

        bool any;
        do
        {
            any = false;
            for (var i = kept.Count - 1; i >= 0; i--)
            {
                if (!kept[i].unloadAble) continue;
                kept[i].Unload();
                kept.RemoveAt(i);
                any = true;
            }
        }
        while (any);

        assets.Clear();
        foreach (var asset in kept)
        {
            assets[asset.path] = asset;
            if (asset.operatingCount >= 1) Debug.LogWarning("资源引用错误，请检查逻辑" + asset.path);
        }
    }

    public static void PrintAllAssets()
    {
        foreach (var (path, asset) in assets) Debug.Log("[" + path + ", " + asset + "]");
    }

    /// <summary>Forgets every static state (tests start from a clean loader).</summary>
    internal static void ResetStatic()
    {
        DisposeAllRequests();
        foreach (var asset in assets.Values) asset.Unload();
        assets.Clear();
        assetbundlePathDictionary = null;
        assetbundlePathDictionaryBackup = null;
        assetbundleVersion = 0;
        isRemote = false;
        isCleaning = false;
        clearAllAssetsOnLoad = false;
        urlAssets.Clear();
        urlAssetsNoCache.Clear();
        handle = null;
        AssetCaching.OnDestroy();
    }
}
