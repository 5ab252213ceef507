/*
 * Tests how the files shipped in the install package are found, installed and read.
 * BuildinAssetManager loads the package's list over several frames, and only when it is ready can
 * the configuration be loaded, which installs the shipped catalogue if the package is newer than
 * the device. The tests vary the streaming folder while the persistent folder stays, as when an
 * app is updated on the same device. The last tests read the channel, the file listing and a
 * picture straight from the streaming folder.
 */
using System.Collections;
using Kiln;
using Kiln.UI;
using StbImageWriteSharp;
using Shell.Resources;

namespace Shell.Tests.Resources.Loader;

[Collection(PersistentFolderCollection.Name)]
public sealed class BuildinStoreTests : IDisposable
{
    private readonly LoaderHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Looks the path up afresh on each call, so an assertion made after a reload sees the entry
    /// that the catalogue holds at that time.
    /// </summary>
    private static ResInfo Entry(string path) => ResLoader.assetbundlePathDictionary![path];

    /// <summary>
    /// Acts as a restart on the same device with another package. The folders are switched first,
    /// then the static state that depends on them is reset, and the configuration is loaded only
    /// once the package list is ready. The persistent folder keeps its downloads and its version.
    /// </summary>
    private void StartWithPackage(string streaming)
    {
        Application.SetDataFolders(h.Persistent, streaming);
        AssetCaching.ResetLocations();
        BuildinAssetManager.ResetStatic();
        BuildinAssetManager.Load();
        h.Pump(() => BuildinAssetManager.isReady);
        Assert.Null(h.LoadConfig(true));
    }

    [Fact]
    public void First_start_installs_the_shipped_catalogue_and_reads_built_in_files_from_the_package()
    {
        h.FirstStart();
        Assert.Single(h.Log.Starting("解压包内资源", LogType.Log));
        Assert.Equal(1, AssetCaching.GetVersion());
        // The helper object that loaded the package list must be gone once loading is over.
        Assert.Null(SceneObject.Find(BuildinAssetManager.cacheObjectName));
        Assert.True(Entry("ui/loadingview.ab").isBuildin);
        Assert.False(Entry("images/logo.ab").localCached);
        Assert.Equal("1", BuildinAssetManager.GetAssetHashCode(AssetCaching.configFileName));

        // Built-in files load without any request to the server.
        var request = h.Load(ResLoader.CreateAssetRequest(AssetPriority.High1, "ui/LoadingView.prefab"));
        Assert.Null(request.error);
        Assert.True(request.mainAsset!.loaded);
        // No request for a bundle, together with no copy in the persistent folder below, shows
        // that the file was read from the package itself.
        Assert.Equal(0, h.Requests(".ab"));
        Assert.False(File.Exists(Path.Combine(h.Persistent, "ui/loadingview.ab")));
    }

    [Fact]
    public void An_install_package_update_keeps_unchanged_download_flags_and_a_newer_device_keeps_its_catalogue()
    {
        h.FirstStart();
        ResLoader.isRemote = true;
        Assert.Null(h.Download(ResLoader.CreateDownloadRequest(AssetPriority.Low1, new List<string?> { "images/logo", "ui/MessageBox.prefab" }, false)).error);
        // Sets the flag in memory and on disk without a real download, so that the update has an
        // entry that is flagged and whose hash then changes.
        Entry("ui/common.ab").downloaded = true;
        AssetCaching.SetFileDownloaded(Entry("ui/common.ab").tagPos, Entry("ui/common.ab").GetNewTag());

        // Package of version 2 over a device at version 1.
        StartWithPackage(BuiltContent.Shared.Package2);
        Assert.Equal(2, AssetCaching.GetVersion());
        Assert.True(Entry("images/logo.ab").downloaded);        // same hash: still downloaded
        Assert.True(Entry("ui/messagebox.ab").downloaded);
        Assert.False(Entry("ui/common.ab").downloaded);         // changed ...
        Assert.True(Entry("ui/common.ab").isBuildin);           // ... but the new package ships it
        Assert.True(Entry("images/banner.ab").downloaded == false && !Entry("images/banner.ab").isBuildin);

        // Back to a package of version 1: the device is newer, nothing is installed.
        var before = File.ReadAllBytes(h.ConfigPath);
        // The first capture already holds the install message of the earlier start. A new one
        // makes sure that the check below sees only the second start.
        h.Log.Dispose();
        using var log = new LogCapture();
        StartWithPackage(BuiltContent.Shared.Package1);
        Assert.Empty(log.Starting("解压包内资源", LogType.Log));
        Assert.Equal(before, File.ReadAllBytes(h.ConfigPath));
        Assert.Equal(2, AssetCaching.GetVersion());
    }

    /// <summary>
    /// The package is the same as before, so every hash still matches; unlike an update, a reload
    /// must drop the flag anyway.
    /// </summary>
    [Fact]
    public void Reload_installs_again_and_forgets_every_download_flag()
    {
        h.FirstStart();
        ResLoader.isRemote = true;
        Assert.Null(h.Download(ResLoader.CreateDownloadRequest(AssetPriority.Low1, new List<string?> { "images/logo" }, false)).error);
        BuildinAssetManager.Reload();
        h.Pump(() => BuildinAssetManager.isReady);
        Assert.Null(h.LoadConfig(true));
        Assert.False(Entry("images/logo.ab").downloaded);
    }

    [Fact]
    public void A_package_without_its_list_never_becomes_ready()
    {
        Application.SetDataFolders(h.Persistent, h.TempPath);
        AssetCaching.ResetLocations();
        BuildinAssetManager.Load();
        h.Pump(() => h.Log.Entries.Any(e => e.type == LogType.Warning && e.text.Contains("buildin.bytes")));
        // Twenty more frames give a late change to ready, or a second warning, the chance to show
        // up.
        h.Frames(20);
        Assert.False(BuildinAssetManager.isReady);
        Assert.Single(h.Log.Entries, e => e.type == LogType.Warning);
    }

    [Fact]
    public void Channel_and_package_listing_come_from_the_streaming_folder()
    {
        var streaming = Path.Combine(h.TempPath, "pkg");
        Directory.CreateDirectory(Path.Combine(streaming, "sub"));
        // The spaces and the line break must be trimmed from the channel.
        File.WriteAllText(Path.Combine(streaming, "cconfig.text"), "  2031\n");
        File.WriteAllText(Path.Combine(streaming, "loadingpage.jpg"), "x");
        Application.SetDataFolders(h.Persistent, streaming);
        AssetCaching.ResetLocations();
        Assert.Equal("2031", PCStreamingSetting.channelID);
        Assert.True(AndroidAssetLoader.IsExists(AndroidAssetLoader.loadingPageAssetPath));
        // sub exists as a folder, but only files count as existing.
        Assert.False(AndroidAssetLoader.IsExists("sub"));
        Assert.False(AndroidAssetLoader.IsExists(AndroidAssetLoader.splashscreenAssetPath));

        PCStreamingSetting.ResetStatic();
        // With no streaming folder at all, the channel falls back to 0.
        Application.SetDataFolders(h.Persistent, h.TempPath + "/none");
        AssetCaching.ResetLocations();
        Assert.Equal("0", PCStreamingSetting.channelID);
    }

    /// <summary>
    /// StartCoroutine needs a component to run on, and this empty one serves only for that.
    /// </summary>
    private sealed class Host : ScriptBehaviour
    {
    }

    /// <summary>
    /// Separates a file that is absent from one that exists but cannot be decoded; both must leave
    /// the image without a texture and with its colour unchanged.
    /// </summary>
    [Theory]
    [InlineData("loadingpage.jpg", true)]
    [InlineData("missing.jpg", false)]
    [InlineData("broken.jpg", false)]
    public void The_package_picture_is_shown_in_a_raw_image_only_when_it_loads(string file, bool shown)
    {
        var streaming = Path.Combine(h.TempPath, "pkg");
        Directory.CreateDirectory(streaming);
        using (var ms = new MemoryStream())
        {
            // Encodes a real picture of 4 by 3 pixels with 3 bytes each, 36 bytes in all, so the
            // size can be checked after loading.
            new ImageWriter().WriteJpg(new byte[4 * 3 * 3], 4, 3, ColorComponents.RedGreenBlue, ms, 90);
            File.WriteAllBytes(Path.Combine(streaming, "loadingpage.jpg"), ms.ToArray());
        }

        File.WriteAllText(Path.Combine(streaming, "broken.jpg"), "not a picture");
        Application.SetDataFolders(h.Persistent, streaming);
        AssetCaching.ResetLocations();

        var image = new SceneObject("background").AddComponent<RawImage>();
        // Starting from black makes both results visible: success must turn the colour white, and
        // failure must leave it black.
        var black = new Color(0f, 0f, 0f, 1f);
        image.color = black;
        var done = false;
        IEnumerator Run()
        {
            yield return AndroidAssetLoader.LoadImage(file, image);
            // Reached only when LoadImage has finished, so the wait below also proves that the
            // failing cases come to an end.
            done = true;
        }

        new SceneObject("host").AddComponent<Host>().StartCoroutine(Run());
        h.Pump(() => done);
        Assert.Equal(shown, image.texture != null);
        Assert.Equal(shown ? new Color(1f, 1f, 1f, 1f) : black, image.color);
        if (shown) Assert.Equal((4, 3), (image.texture!.width, image.texture.height));
    }
}
