/*
 * Gives memory back at three scales: one named asset, a sweep over everything that has become
 * collectable, and a full clear that also ends all requests. ClearAll and the remote catalogue
 * update share ClearingRoutine, which disposes requests before it unloads assets. ClearAll holds
 * isCleaning up until its work is over, and ClearMemory does nothing during that time.
 */
using System.Collections;
using Kiln;

namespace Shell.Resources;

// Giving memory back: releasing records, the periodic collection and the full clear.
public sealed partial class ResLoader
{
    public static bool ReleaseAsset(Asset asset)
    {
        assets.Remove(asset.path);
        asset.Unload();
        return true;
    }

    public static bool ReleaseAsset(string? path)
    {
        // Records are keyed by the converted path, so the caller's path must be converted before
        // the lookup; null or an unknown key is logged and gives false.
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
        // With triggerGC the sweep repeats until a pass releases nothing, because one release can
        // make another record collectable. If A holds B, the first pass takes A, the second B, and
        // the third ends the loop.
        do
        {
            collectable.Clear();
            // Gathered first and released afterwards, because ReleaseAsset removes from the
            // dictionary being walked.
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
        // Walked backwards, so RemoveAt does not shift entries still to be visited.
        for (var i = urlAssetsNoCache.Count - 1; i >= 0; i--)
            if (urlAssetsNoCache[i].Unload(timeDelta)) urlAssetsNoCache.RemoveAt(i);

        if (triggerGC) ClearMemoryInternal(true);
    }

    public static Coroutine? ClearMemoryInternal(bool unloadRes) => handle ? handle!.StartCoroutine(ClearMemoryRoutine(unloadRes)) : null;

    private static IEnumerator ClearMemoryRoutine(bool unloadRes)
    {
        // Waits for the engine to drop unused assets before the managed collection. The second
        // Collect below reclaims objects whose finalizers have just run.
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
        // Stopped routines never reach their own clean-up, so DisposeAllRequests has to empty the
        // slots. The clearing coroutine must start after this line or it would be stopped as well.
        if (handle) handle!.StopAllCoroutines();
        if (clearConfig) ClearConfigStatus();
        AssetCaching.OnDestroy();
        if (handle) handle!.StartCoroutine(ClearAllRoutine(clearAssets));
        else
        {
            // Without a component the same steps run at once, leaving out the engine's memory
            // clearing.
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

    /// <summary>
    /// Slots must end up null as well as disposed: a check starts nothing while its slot is filled.
    /// </summary>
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
        // Unloading one asset can make another unloadable, so passes repeat until one changes
        // nothing.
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

        // The table is rebuilt from the survivors alone. A survivor with operatingCount of 1 or
        // more is still in use and is logged.
        assets.Clear();
        foreach (var asset in kept)
        {
            assets[asset.path] = asset;
            if (asset.operatingCount >= 1) Debug.LogWarning("资源引用错误，请检查逻辑" + asset.path);
        }
    }
}
