using System.Collections;
using System.Globalization;
using Kiln;
using Kiln.UI;

namespace Shell.Resources;

/// <summary>
/// On every start, reads the package's list of built-in files and, when the package ships a newer
/// catalogue than the cached one (first start, or an install-package update), installs it into the
/// persistent folder, keeping the download flags of files whose hash did not change.
/// </summary>
public partial class BuildinAssetManager : ScriptBehaviour
{
    public const string cacheObjectName = "_cache";

    public static bool isReady { get; private set; }

    /// <summary>Install the package's catalogue also when the cached one has the same version but other hashes for
    /// shipped files (a development build that keeps its version number).</summary>
    public static bool reinstallChangedPackage;

    /// <summary>The first shipped file whose hash in <paramref name="cached"/> differs from the package's (or that
    /// it lacks), with the number of such files; null when the catalogue matches the package.</summary>
    public static string? FirstChanged(Dictionary<string, ResInfo> cached, out int count)
    {
        string? first = null;
        count = 0;
        foreach (var path in abList.Keys)
        {
            if (path == AssetCaching.configFileName) continue;
            if (cached.TryGetValue(path, out var info) && info.isBuildin) continue;
            count++;
            if (first == null || string.CompareOrdinal(path, first) < 0) first = path;
        }

        return first;
    }

    public static void Load()
    {
        // The holder object exists while Startup runs, so a second call in that time starts
        // nothing.
        if (isReady || SceneObject.Find(cacheObjectName) != null) return;
        abList.Clear();
        var holder = new SceneObject(cacheObjectName);
        DontDestroyOnLoad(holder);
        var store = holder.AddComponent<BuildinAssetManager>();
        store.StartCoroutine(store.Startup());
    }

    public static void Reload()
    {
        // The catalogue's open handle has to go before the file is deleted. With the file gone,
        // Startup counts the cached version as 0, so a shipped version above 0 is installed again.
        AssetCaching.OnDestroy();
        try
        {
            File.Delete(AssetCaching.persistentDataPath + "/" + AssetCaching.configFileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning(e.Message);
        }

        isReady = false;
        Load();
    }

    /// <summary>Tests: forget the store's state.</summary>
    internal static void ResetStatic()
    {
        isReady = false;
        abList.Clear();
    }

    private IEnumerator Startup()
    {
        byte[] listBytes;
        using (var www = WebRequest.Get(AssetCaching.streamingAssetsPath + "/" + buildinListName))
        {
            yield return www.SendWebRequest();
            if (www.error != null)
            {
                Debug.LogWarning(www.error);
                yield break;
            }

            listBytes = www.downloadHandler?.data ?? Array.Empty<byte>();
        }

        int shipped;
        try
        {
            foreach (var (path, hash) in ReadList(listBytes)) abList[path] = hash;
            shipped = abList.TryGetValue(AssetCaching.configFileName, out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        }
        catch (Exception e)
        {
            Debug.LogWarning(buildinListName + ": " + e.Message);
            yield break;
        }

        var cachedPath = AssetCaching.persistentDataPath + "/" + AssetCaching.configFileName;
        var cachedExists = File.Exists(cachedPath);
        var cached = cachedExists ? AssetCaching.GetVersion() : 0;
        var install = cached < shipped;
        Dictionary<string, ResInfo>? old = null;
        if (cachedExists && cached <= shipped)
        {
            var read = WWWCaching.LoadFromCache(AssetPriority.High1, AssetCaching.configFileName, true);
            yield return read;
            if (read.error != null) Debug.LogWarning(read.error);
            else old = AssetCaching.ReadABConfigData(read.GetWWWObject()?.downloadHandler?.data ?? Array.Empty<byte>(), null);
            read.Dispose();
        }

        // A package rebuilt without a new version: the installed catalogue would keep naming the old files, and the
        // new ones would never be seen. Say so; a development run installs the package's catalogue again.
        if (!install && cached == shipped && old != null && FirstChanged(old, out var changed) is { } first)
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture,
                "the cached catalogue has version {0} like the package's, but other hashes for {1} shipped files (first {2}): the package was rebuilt without a new version; {3}",
                cached, changed, first, reinstallChangedPackage ? "installing the package's catalogue again (development run)" : "start with --dev to install it, or build the content with a new --version"));
            install = reinstallChangedPackage;
        }

        if (install)
        {
            Debug.Log("解压包内资源");
            byte[] container;
            using (var www = WebRequest.Get(AssetCaching.streamingAssetsPath + "/" + AssetCaching.configFileName))
            {
                yield return www.SendWebRequest();
                if (www.error != null)
                {
                    Debug.LogWarning(www.error);
                    yield break;
                }

                container = www.downloadHandler?.data ?? Array.Empty<byte>();
            }

            var bytes = AssetCaching.DecompressLZMA(container);
            if (bytes == null || AssetCaching.ReadABConfigData(bytes, old) == null)
            {
                Debug.LogWarning("shipped catalogue damaged: " + AssetCaching.configFileName);
                yield break;
            }

            AssetCaching.OnDestroy();
            var writer = new AssetWriter(AssetDecompressType.None, bytes, AssetCaching.configFileName, false, AssetPriority.High1);
            if (writer.error != null)
            {
                Debug.LogWarning(writer.error);
                yield break;
            }

            AssetCaching.SetVersion(shipped);
        }

        isReady = true;
        Destroy(sceneObject);
    }
}

/// <summary>The package's asset folder. Off Android the listing is the files at the top of the streaming folder.</summary>
public static class AndroidAssetLoader
{
    public const string splashscreenAssetPath = "splashscreen.jpg";
    public const string loadingPageAssetPath = "loadingpage.jpg";
    private static string[]? assets;

    /// <summary>
    /// The listing is made once and kept, even when an error left it empty, so files added later
    /// are not seen. Names must match exactly, including case.
    /// </summary>
    public static bool IsExists(string fname) => Array.IndexOf(assets ??= List(), fname) >= 0;

    private static string[] List()
    {
        try
        {
            var folder = AssetCaching.streamingAssetsPath;
            return Directory.Exists(folder) ? Directory.GetFiles(folder).Select(Path.GetFileName).OfType<string>().ToArray() : Array.Empty<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning(e.Message);
            return Array.Empty<string>();
        }
    }

    /// <summary>
    /// Fetches streaming folder + "/" + name and shows it in <paramref name="image"/> at full opaque white, so the picture
    /// appears as drawn. A missing or undecodable file leaves the widget as it was.
    /// </summary>
    public static IEnumerator LoadImage(string assetName, RawImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var www = WebRequest.Get(AssetCaching.streamingAssetsPath + "/" + assetName);
        yield return www.SendWebRequest();
        // The widget is tested again because it may have been destroyed during the wait.
        if (www.error != null || image == null) yield break;
        var texture = Texture2D.Decode(www.downloadHandler?.data ?? Array.Empty<byte>(), assetName);
        if (texture == null) yield break;
        image.texture = texture;
        image.color = new Color(1f, 1f, 1f, 1f);
    }

    internal static void ResetStatic() => assets = null;
}

/// <summary>The channel of the Windows build, from "cconfig.text" in the streaming folder.</summary>
public static class PCStreamingSetting
{
    private static bool init;
    private static string _channelID = "0";

    public static string channelID
    {
        get
        {
            if (init) return _channelID;
            // Set before the read, so a missing or unreadable file is not tried again and the
            // channel stays 0.
            init = true;
            var path = AssetCaching.streamingAssetsPath + "/cconfig.text";
            try
            {
                if (File.Exists(path)) _channelID = File.ReadAllText(path).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning(e.Message);
            }

            return _channelID;
        }
    }

    internal static void ResetStatic()
    {
        init = false;
        _channelID = "0";
    }
}
