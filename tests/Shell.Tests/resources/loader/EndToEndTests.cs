/*
 * Takes one client through its whole content life on a single harness: first start from the
 * packaged version 1, update to version 2 by diff, download of the changed bundles, then loading
 * and instantiating a layout. The steps share the loader's static state and one data folder, so
 * each builds on what the step before left there and they cannot be reordered. Fetches are counted
 * in the loopback server's log, which runs for the whole test, so an expected count of 1 also
 * rules out a repeat.
 */
using Kiln;
using Shell.Resources;

namespace Shell.Tests.Resources.Loader;

[Collection(PersistentFolderCollection.Name)]
public sealed class EndToEndTests : IDisposable
{
    private readonly LoaderHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void First_start_update_by_diff_download_of_changed_files_and_a_layout_instantiated()
    {
        var content = BuiltContent.Shared;
        h.FirstStart();
        Assert.Equal(1, ResLoader.assetbundleVersion);
        Assert.Equal(1, AssetCaching.GetVersion());
        Assert.True(ResLoader.IsDownloaded("ui/LoadingView.prefab"));   // built in, same hash
        // The extension in the question does not matter: a .png or .prefab path is looked up as
        // its .ab entry.
        Assert.False(ResLoader.IsDownloaded("images/logo.png"));

        // The server has version 2: the diff from 1 is used, the full catalogue is not fetched.
        var progress = new List<float>();
        Assert.Null(h.LoadConfig(false, progress));
        Assert.Equal(2, ResLoader.assetbundleVersion);
        Assert.Equal(2, AssetCaching.GetVersion());
        Assert.Equal(1, h.Requests("/vupdates/2/1.ab"));
        Assert.Equal(0, h.Requests("assetbundleconfiglist_2.ab"));
        Assert.NotEmpty(progress);
        Assert.Equal(content.V2.catalogue.Keys.Order(), ResLoader.GetAllAssetBundleNameList()!.Order());

        // Everything version 2 changed or added that is not built in gets downloaded; nothing else.
        var changed = content.Changed.ToList();
        // Without this, an empty list of changes would let the loops below pass without checking
        // anything.
        Assert.Contains("ui/common.ab", changed);
        var download = h.Download(ResLoader.CreateDownloadRequest(AssetPriority.Normal1, changed.Cast<string?>().ToList(), false));
        Assert.Null(download.error);
        Assert.Equal(1f, download.progress);
        foreach (var path in changed)
        {
            Assert.True(ResLoader.IsDownloaded(path), path);
            Assert.True(File.Exists(Path.Combine(h.Persistent, path)), path);
            // The server is asked for the name with the version 2 hash in it, while the copy on
            // disk keeps the plain path.
            Assert.Equal(1, h.Requests(AssetCaching.AppendHash(path, content.V2.catalogue[path].hashCode)));
        }

        // The flags are in the rewritten file too: a fresh local load sees them.
        Assert.Null(h.LoadConfig(true));
        foreach (var path in changed) Assert.True(ResLoader.assetbundlePathDictionary![path].downloaded, path);

        // A multi-path request: the layout (after its dependency) and the texture.
        var request = h.Load(ResLoader.CreateAssetsRequest(AssetPriority.High1, new List<string?> { "ui/LoadingView.prefab", "images/banner.png" }));
        Assert.Null(request.error);
        Assert.True(request.isDone);
        var layout = ResLoader.LoadAsset("ui/loadingview")!;
        Assert.True(layout.loaded);
        // The request never names ui/common; it is loaded because the layout depends on it.
        Assert.True(ResLoader.LoadAsset("ui/common")!.loaded);
        // Of the two paths requested, mainAsset belongs to the last.
        Assert.Equal("banner", request.mainAsset!.texture!.name);

        var parent = new SceneObject("canvas");
        var view = layout.Instantiate(parent.transform, false)!;
        Assert.Equal("LoadingView", view.name);
        Assert.Same(parent.transform, view.transform.parent);
        Assert.NotNull(view.transform.Find("background"));
        Assert.Same(view, layout.GetLinkedSceneObject("LoadingView"));
        Assert.NotNull(layout.Load("ui/loadingview/bg.png"));
        Assert.Empty(h.Log.Entries.Where(e => e.type is LogType.Error or LogType.Exception).Select(e => e.text));
    }
}
