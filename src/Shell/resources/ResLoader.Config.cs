/*
 * Brings the catalogue and its version number up to date and reports the outcome through a
 * callback. LoadConfig starts one of two coroutines on the loader component: one reads the cached
 * catalogue, the other asks the server for a version number and then for a diff or the full
 * catalogue. The remote path finishes its downloads first, then clears requests and assets, and
 * only then swaps the dictionary. Errors go through Fail, which puts the backup dictionary and the
 * stored version back before the caller hears of them.
 */
using System.Collections;
using System.Globalization;
using Kiln;

namespace Shell.Resources;

public sealed partial class ResLoader
{
    /// <summary>
    /// Brings the catalogue up to date: from the device only, or from the resource server by diff or in full.
    /// <paramref name="callback"/> gets null on success or the error text, once.
    /// </summary>
    [Qel.DonotWrap]
    public static void LoadConfig(bool onlyLocal, Action<string?>? callback, Action<float>? updateCallback)
    {
        // Set before any coroutine runs, because the Begin methods for assets and downloads refuse
        // to go to the network while this is false.
        isRemote = !onlyLocal;
        if (Run(onlyLocal ? LoadLocalConfig(callback) : LoadRemoteConfig(callback, updateCallback)) == null)
            callback?.Invoke("ResLoader: no loader component to run on");
    }

    /// <summary>
    /// State is restored before the callback runs, so a callback that retries or reads the
    /// catalogue already sees the backup.
    /// </summary>
    private static void Fail(Action<string?>? callback, string error)
    {
        ClearConfigStatus();
        callback?.Invoke(error);
    }

    /// <summary>
    /// Goes into the query string so that successive requests differ in URL and a cache keyed by
    /// URL does not answer with an old copy.
    /// </summary>
    private static long Ticks => DateTime.Now.Ticks;

    private static IEnumerator LoadLocalConfig(Action<string?>? callback)
    {
        AssetCaching.OnDestroy();
        assetbundleVersion = AssetCaching.GetVersion();
        // The last argument is the raw flag, as in ItemRoutine: the catalogue is read as bytes,
        // not as a bundle.
        var read = WWWCaching.LoadFromCache(AssetPriority.High1, assetbundlePathConfigName, true);
        yield return read;
        // Taken before Dispose. A read without error but without data also gives null and is
        // reported as a failure.
        var bytes = read.error == null ? read.GetWWWObject()?.downloadHandler?.data : null;
        read.Dispose();
        if (bytes == null)
        {
            Fail(callback, "onlyFromCache break");
            yield break;
        }

        var map = AssetCaching.ReadABConfigData(bytes, null);
        if (map == null)
        {
            Fail(callback, "本地配置文件被破坏或者不完整");
            yield break;
        }

        assetbundlePathDictionary = map;
        // Both fields name the same dictionary, so changing entries in place would change the
        // backup too; the remote path builds a new dictionary instead.
        assetbundlePathDictionaryBackup = map;
        callback?.Invoke(null);
    }

    /// <summary>Fetches a URL, reporting its progress once per frame; the request is left for the caller to read and dispose.</summary>
    private static IEnumerator Fetch(WebRequest www, Action<float>? updateCallback)
    {
        www.threadPriority = Kiln.ThreadPriority.High;
        var op = www.SendWebRequest();
        while (!op.isDone)
        {
            updateCallback?.Invoke(www.downloadProgress);
            yield return null;
        }

        updateCallback?.Invoke(1f);
    }

    private static IEnumerator LoadRemoteConfig(Action<string?>? callback, Action<float>? updateCallback)
    {
        AssetCaching.OnDestroy();
        // Kept because assetbundleVersion is overwritten below, while the old number still decides
        // whether to update and which diff to ask for.
        var local = assetbundleVersion;
        var root = AssetCaching.remoteAssetBundleRoot;

        using (var review = WebRequest.Get(root + "/tishen.txt?v=" + Ticks))
        {
            yield return Fetch(review, null);
            // A list that cannot be fetched is no error, and the update goes on. A listed
            // application version ends with success and keeps the present catalogue.
            if (review.error == null)
            {
                // Exact items only: the list is split at commas and the items are not trimmed one by one.
                var items = (review.downloadHandler?.text ?? "").Trim().Split(',');
                if (Array.IndexOf(items, Application.version) >= 0)
                {
                    callback?.Invoke(null);
                    yield break;
                }
            }
        }

        int remote;
        var versionUrl = root + "/version.txt?v=" + Ticks;
        using (var version = WebRequest.Get(versionUrl))
        {
            yield return Fetch(version, null);
            if (version.error != null)
            {
                Fail(callback, version.error + "<url>:" + versionUrl);
                yield break;
            }

            // Text that is not an integer counts as version 0.
            remote = int.TryParse(version.downloadHandler?.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 0;
        }

        assetbundleVersion = remote;
        if (local >= remote)
        {
            callback?.Invoke(null);
            yield break;
        }

        byte[]? diff = null;
        // A diff needs a version to start from. With local 7 and remote 9 the path is
        // /vupdates/9/7.ab. A diff that cannot be fetched falls through to the full catalogue, but
        // one that arrives and does not decompress ends the update.
        if (local >= 1)
        {
            var diffUrl = root + "/vupdates/" + remote + "/" + local + ".ab";
            using var www = WebRequest.Get(diffUrl);
            yield return Fetch(www, updateCallback);
            if (www.error == null)
            {
                diff = AssetCaching.DecompressLZMA(www.downloadHandler?.data ?? Array.Empty<byte>());
                if (diff == null)
                {
                    Fail(callback, "diff error");
                    yield break;
                }
            }
            else
            {
                Debug.LogWarning("downloaddiff error:" + www.error + "  url:" + diffUrl);
            }
        }

        byte[]? full = null;
        if (diff == null)
        {
            var configUrl = root + "/" + AssetCaching.AppendHash(assetbundlePathConfigName, remote.ToString(CultureInfo.InvariantCulture));
            using var www = WebRequest.Get(configUrl);
            yield return Fetch(www, updateCallback);
            if (www.error != null)
            {
                Fail(callback, www.error + "<url>:" + configUrl);
                yield break;
            }

            full = AssetCaching.DecompressLZMA(www.downloadHandler?.data ?? Array.Empty<byte>());
            if (full == null)
            {
                Fail(callback, "config error");
                yield break;
            }
        }

        // Placed after the downloads, so a network failure leaves requests and loaded assets
        // alone, and before the swap, because assets hold on to entries of the old catalogue.
        yield return ClearingRoutine(true);

        if (diff != null)
        {
            // Merged into a copy: a diff that fails half-way must leave the catalogue to return to untouched.
            var merged = assetbundlePathDictionary != null ? new Dictionary<string, ResInfo>(assetbundlePathDictionary) : new Dictionary<string, ResInfo>(4096);
            var error = AssetCaching.ReadABConfigDataWithDiff(ref merged, diff);
            if (error != null)
            {
                Fail(callback, "写入配置数据失败:" + error);
                yield break;
            }

            assetbundlePathDictionary = merged;
        }
        else
        {
            var parsed = AssetCaching.ReadABConfigData(full!, assetbundlePathDictionary);
            if (parsed == null)
            {
                Fail(callback, "网络下载的二进制数据无法被解析");
                yield break;
            }

            // Written only once the bytes have parsed, so an unreadable download does not replace
            // the cached file. They are already decompressed, hence None.
            var writer = new AssetWriter(AssetDecompressType.None, full!, assetbundlePathConfigName, false, AssetPriority.High1);
            if (writer.error != null)
            {
                Fail(callback, "写入配置数据失败:" + writer.error);
                yield break;
            }

            assetbundlePathDictionary = parsed;
        }

        // Stored last: after any earlier failure the old number remains and the next run tries the
        // update again.
        AssetCaching.SetVersion(remote);
        callback?.Invoke(null);
    }
}
