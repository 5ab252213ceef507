using System.Collections;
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

    /// <summary>The main thread's time per frame, in milliseconds, for finishing loads (default 2).</summary>
    [Qel.DonotWrap]
    public const double defaultLoadBudgetMs = 2;

    /// <summary>The budget for a loading screen, when nothing else needs the frame (boot sets it while it loads).</summary>
    [Qel.DonotWrap]
    public const double bootLoadBudgetMs = 10;

    /// <summary>
    /// Milliseconds per frame the main thread spends making bundles and their objects from files that worker
    /// threads have read. Reads run beside the frames whatever the budget; a larger budget finishes a batch
    /// of loads in fewer frames, a smaller one keeps frames short while the game plays. Boot sets
    /// <see cref="bootLoadBudgetMs"/> and puts <see cref="defaultLoadBudgetMs"/> back when it is done.
    /// </summary>
    [Qel.DonotWrap]
    public static double loadBudgetMs
    {
        get => BackgroundLoading.frameBudgetMs;
        set => BackgroundLoading.frameBudgetMs = value > 0 ? value : defaultLoadBudgetMs;
    }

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
        // Otherwise the first request would start the read workers and compile the load path inside its frame.
        BackgroundLoading.WarmUp(typeof(ResLoader), typeof(AssetRequest), typeof(RequestBase), typeof(Asset), typeof(ResInfo), typeof(WWWCaching), typeof(AssetCaching), typeof(BuildinAssetManager));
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


    public static Asset? LoadAsset(string? path)
    {
        var key = GetNewPathExt(path);
        if (key == null || !assets.TryGetValue(key, out var asset)) return null;
        asset.ResetCollect(asset.autoCollect);
        return asset;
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
        loadBudgetMs = defaultLoadBudgetMs;
        handle = null;
        AssetCaching.OnDestroy();
    }
}
