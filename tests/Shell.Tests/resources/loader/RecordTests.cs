/*
 * Checks the bookkeeping of requests, assets and catalogue queries against a LocalCatalogue, and
 * the range loader against a manually stepped clock. xUnit constructs the class anew for each
 * test, and the harness field is initialised before the constructor body, which needs its
 * persistent folder for the catalogue. Some tests drive AssetRequest and DownloadRequest by hand
 * to see single transitions; others go through ResLoader and run frames. Loader, scene and clock
 * state is static, so both classes belong to one xUnit collection and do not run in parallel.
 */
using Kiln;
using Shell.Resources;

namespace Shell.Tests.Resources.Loader;

/// <summary>Request counters and asset records, without downloads.</summary>
[Collection(PersistentFolderCollection.Name)]
public sealed class RecordTests : IDisposable
{
    private readonly LoaderHarness h = new();
    private readonly LocalCatalogue cat;

    public RecordTests() => cat = new LocalCatalogue(h.Persistent);

    public void Dispose() => h.Dispose();

    private static List<string?> Paths(params string[] paths) => paths.Cast<string?>().ToList();

    [Fact]
    public void Request_counters_from_zero_paths_shared_dependencies_and_loaded_items()
    {
        var empty = ResLoader.CreateAssetsRequest(AssetPriority.Low1, Paths());
        Assert.Equal(0, empty.maxCount);
        Assert.True(empty.isDone);
        Assert.Equal(0f, empty.progress);

        var shared = cat.Bundle("shared.ab");
        var x = cat.Bundle("x.ab", "shared.ab");
        cat.Bundle("y.ab", "shared.ab");
        var both = ResLoader.CreateAssetsRequest(AssetPriority.Low1, Paths("x", "y"));
        // The dependency is queued before the bundles that need it, and once only although both
        // name it; maxSize therefore counts its size once. The main asset is the one for the last
        // path asked for.
        Assert.Equal(new[] { "shared.ab", "x.ab", "y.ab" }, both.requestList.Select(a => a.path));
        Assert.Equal(shared.size + x.size + ResLoader.assetbundlePathDictionary!["y.ab"].size, both.maxSize);
        Assert.Equal("y.ab", both.mainAsset!.path);
        h.Load(both);

        // Loaded items are named but not loaded again; their use count is raised while the request runs.
        cat.Bundle("z.ab", "shared.ab");
        var z = ResLoader.CreateAssetRequest(AssetPriority.Low1, "z");
        // shared.ab is already loaded by the previous request, so only z.ab is left to load, while
        // allRequestListCopy still holds both.
        Assert.Equal(new[] { "z.ab" }, z.requestList.Select(a => a.path));
        Assert.Equal(2, z.allRequestListCopy.Count);
        var sharedAsset = ResLoader.LoadAsset("shared")!;
        // -1 means that the callback has not run, which is what the pump below waits on. The use
        // count goes from 1 after BeginAssetRequest back to 0 before the callback is called, so
        // the callback must not rely on the request still holding its dependencies.
        var countInside = -1;
        ResLoader.BeginAssetRequest(z, _ => countInside = sharedAsset.operatingCount);
        Assert.Equal(1, sharedAsset.operatingCount);
        h.Pump(() => countInside >= 0);
        Assert.Equal(0, countInside);
    }

    [Fact]
    public void First_error_stays_on_a_load_request_the_last_wins_on_a_download_request()
    {
        var load = new AssetRequest(AssetPriority.Low1, true);
        load.AddNewRequest(new Asset(cat.Bundle("e1.ab")));
        load.AddNewRequest(new Asset(cat.Bundle("e2.ab")));
        // No loader runs here: the test reports each entry's result itself, by index and error
        // text, so that the order of the two errors is fixed.
        load.BeginLoad(_ => { });
        load.LoadNextOver(0, "first");
        load.LoadNextOver(1, "second");
        Assert.Equal("first", load.error);

        var download = new DownloadRequest(AssetPriority.Low1, false);
        download.AddNewRequest(cat.Remote("d1.ab"));
        download.AddNewRequest(cat.Remote("d2.ab"));
        download.LoadNextOver("first");
        download.LoadNextOver("second");
        Assert.Equal("second", download.error);
        // Even a null result overwrites the stored error, so a success after failures clears it.
        // Of the three calls only this one raises loadCount, which ends at 1.
        download.LoadNextOver(null);
        Assert.Null(download.error);
        Assert.Equal(1, download.loadCount);
    }

    [Fact]
    public void Starting_a_loading_request_again_is_refused_and_inside_its_callback_only_the_load_request_still_loads()
    {
        var load = new AssetRequest(AssetPriority.Low1, false);
        load.AddNewRequest(new Asset(cat.Bundle("l.ab")));
        bool? loadingInside = null;
        load.BeginLoad(r => loadingInside = r.isLoading);
        // Both repeats are refused with a warning and leave the first callback in place: EndLoad
        // still calls it, which is how loadingInside gets its value.
        load.BeginLoad(null);
        load.BeginLoad(null);
        Assert.Equal(2, h.Log.Starting("无法启动一个已经在加载的request", LogType.Warning).Count());
        load.EndLoad();
        Assert.True(loadingInside);
        Assert.False(load.isLoading);

        var download = new DownloadRequest(AssetPriority.Low1, false);
        download.AddNewRequest(cat.Remote("r.ab"));
        // loadingInside is still true from the load request, so reading false afterwards proves
        // that this callback ran and that the download request had already stopped loading.
        download.BeginLoad(r => loadingInside = r.isLoading);
        download.EndLoad();
        Assert.False(loadingInside);
    }

    [Fact]
    public void Download_progress_with_cached_entries_counted_starts_at_their_share()
    {
        // Sizes are overwritten to make the shares even. With cached entries counted, p3 gives 100
        // of 300 bytes, so progress starts at 1/3 though only p1 and p2 are to be fetched; without
        // them it starts at 0.
        cat.Remote("p1.ab").size = 100;
        cat.Remote("p2.ab").size = 100;
        cat.Bundle("p3.ab").size = 100;
        ResLoader.assetbundlePathDictionary!["p3.ab"].downloaded = true;
        var request = ResLoader.CreateDownloadRequest(AssetPriority.Low1, Paths("p1", "p2", "p3"), true);
        Assert.Equal(2, request.maxCount);
        Assert.Equal(1f / 3, request.progress, 5);
        var without = ResLoader.CreateDownloadRequest(AssetPriority.Low1, Paths("p1", "p2", "p3"), false);
        Assert.Equal(0f, without.progress);
        // An empty path stops collection; what was collected before still runs.
        var cut = ResLoader.CreateDownloadRequest(AssetPriority.Low1, Paths("p1", "", "p2"), false);
        // p1 is collected, the empty path sets the error, and p2 is never reached, hence one
        // entry. The error is there before the request has been started.
        Assert.Equal(1, cut.maxCount);
        Assert.Equal("资源路径不合法", cut.error);
    }

    [Fact]
    public void Collect_waits_for_linked_objects_and_restarts_when_requested()
    {
        cat.Bundle("c.ab");
        var asset = h.Load(ResLoader.CreateAssetRequest(AssetPriority.Low1, "c")).mainAsset!;
        var clock = (ManualClock)Time.currentClock;
        var live = new SceneObject("live");
        var dead = new SceneObject("dead");
        asset.AddLinkObject(live);
        asset.AddLinkObject(dead);
        EngineObject.DestroyImmediate(dead);
        clock.Advance(100);
        // 100 seconds is far over the limit of 1, yet a linked object that is still alive blocks
        // collection.
        Assert.False(asset.Collect(1));
        Assert.Equal(2, asset.refList.Count);   // the scan stops at the first live object

        EngineObject.DestroyImmediate(live);
        Assert.False(asset.Collect(1));         // both go, the idle timer starts now
        Assert.Empty(asset.refList);
        // Traced with a limit of 1: 0.6 s pass, LoadAsset sets the idle time back to 0, the next
        // 0.6 s give 0.6 and are refused, and the last 0.6 s give 1.2 and are accepted. Without
        // the restart the second check would already have seen 1.2.
        clock.Advance(0.6);
        ResLoader.LoadAsset("c");               // any use restarts the idle period
        Assert.False(asset.Collect(1));
        clock.Advance(0.6);
        Assert.False(asset.Collect(1));
        clock.Advance(0.6);
        Assert.True(asset.Collect(1));
    }

    [Fact]
    public void Unloading_a_dependency_that_is_still_needed_warns_and_cuts_both_links()
    {
        cat.Bundle("dep.ab");
        cat.Bundle("u1.ab", "dep.ab");
        cat.Bundle("u2.ab", "dep.ab");
        h.Load(ResLoader.CreateAssetsRequest(AssetPriority.Low1, Paths("u1", "u2")));
        var dep = ResLoader.LoadAsset("dep")!;
        // The release goes through although u1 and u2 still use dep. The warning names each user
        // on its own line, and the link is removed from dep's list and from u1's, so neither side
        // keeps a reference to the other.
        Assert.True(ResLoader.ReleaseAsset("dep"));
        Assert.Single(h.Log.Starting("销毁了一个被其他资源引用的对象，这可能会导致异常，请检查。 path:dep.ab\nasset:u1.ab\nasset:u2.ab", LogType.Warning));
        Assert.Empty(dep.linkedAssetList);
        Assert.Empty(ResLoader.LoadAsset("u1")!.linkedAssetBundleList);
        Assert.False(dep.loaded);
        Assert.Null(dep.assetBundle);
    }

    [Fact]
    public void Objects_by_key_instances_and_linked_objects()
    {
        var info = cat.Bundle("ui/icon.ab");
        var asset = h.Load(ResLoader.CreateAssetRequest(AssetPriority.Low1, "ui/icon")).mainAsset!;
        Assert.NotNull(asset.Load("ICON.txt"));                 // assets/assetsources/icon.txt
        // Keys are lower-cased and put under assets/assetsources/. The catalogue names its object
        // after the file alone, icon.txt, so a key that includes the ui/ folder finds nothing and
        // logs a warning.
        Assert.Null(asset.Load("UI/Icon"));
        Assert.Single(h.Log.Starting("path:UI/Icon 403", LogType.Warning));
        Assert.Equal("assets/assetsources/ui/icon", Asset.ObjectName("UI/Icon"));

        // A main object that is not a layout: an empty scene object named after it, linked.
        var parent = new SceneObject("parent");
        var made = asset.Instantiate(parent.transform, false)!;
        Assert.Equal(asset.source!.name, made.name);
        Assert.Same(parent.transform, made.transform.parent);
        Assert.Same(made, asset.GetLinkedSceneObject(made.name));
        Assert.Null(asset.GetLinkedSceneObject("other"));
        Assert.Single(h.Log.Starting("无法获得该名字的prefab", LogType.Warning));
        Assert.Equal("path:ui/icon.ab", asset.ToString());

        asset.ReleaseImmediate(true);
        h.Frames(1);
        // The reference itself is not null; the scene object's conversion to bool is what turns
        // false once it has been destroyed. Releasing the asset with true took the linked instance
        // with it.
        Assert.False(made);
        Assert.Null(ResLoader.LoadAsset("ui/icon"));
        // A new Asset for the same entry has not been loaded, so it has no main object to
        // instantiate and returns null.
        Assert.Null(new Asset(info).Instantiate(null, false));
    }

    [Fact]
    public void Path_normalisation_and_catalogue_queries()
    {
        Assert.Equal("ui/loadingview.ab", ResLoader.GetNewPathExt("ui/LoadingView.prefab"));
        // The name is cut at the first dot, not the last: "A.b.c" becomes "a.ab", not "a.b.ab".
        // Lower-casing happens too, so catalogue keys have to be lower case to be found.
        Assert.Equal("a.ab", ResLoader.GetNewPathExt("A.b.c"));
        Assert.Equal("x.ab", ResLoader.GetNewPathExt("X"));
        Assert.Null(ResLoader.GetNewPathExt(null));
        cat.Bundle("ui/a.ab");
        cat.Bundle("ui/b.ab");
        cat.Bundle("map/m.ab");
        cat.Remote("ui/r.ab");
        Assert.True(ResLoader.Exist("UI/A.prefab"));
        Assert.True(ResLoader.IsDownloaded("ui/a"));
        Assert.False(ResLoader.IsDownloaded("ui/r"));
        // Grouped by prefix in the order given; a path goes to the first prefix it starts with.
        Assert.Equal(new[] { "map/m.ab", "ui/a.ab", "ui/b.ab", "ui/r.ab" }, ResLoader.GetAssetBundleNameList(new[] { "map/", "ui/", "u" }));
        // Unknown paths are dropped; the rest keep the caller's order and spelling, so "map/M" is
        // matched without regard to case but returned unchanged.
        Assert.Equal(new[] { "ui/a", "map/M" }, ResLoader.ValidStringList(new[] { "ui/a", "nope", "map/M" }));
    }
}

// The engine's scene and clock are process-wide: run with the other tests that drive frames.
[Collection(PersistentFolderCollection.Name)]
public sealed class RangeLoaderTests : IDisposable
{
    /// <summary>
    /// Reset before and again after each test, so that the next one in the collection does not
    /// inherit this test's clock.
    /// </summary>
    public RangeLoaderTests() => PlayerLoop.Reset(new ManualClock());

    public void Dispose() => PlayerLoop.Reset(new ManualClock());

    [Fact]
    public void Checks_every_few_frames_and_the_list_accepts_either_axis()
    {
        var holder = new SceneObject("range");
        var loader = holder.AddComponent<RangeLoader>();
        var listener = new SceneObject("player");
        loader.listener = listener.transform;
        // With a frame value of 3 the check falls on the third step: two steps make no call, the
        // third reports true.
        loader.frame = 3;
        var calls = new List<bool>();
        loader.Add(calls.Add, new Vector3(5, 0, 50), 10, 10, "map/far.ab");
        listener.transform.position = new Vector3(5, 0, 50);
        PlayerLoop.Step(2, 1.0 / 60);
        Assert.Empty(calls);
        PlayerLoop.Step(1.0 / 60);
        Assert.Equal(new[] { true }, calls);

        // Distance (5, 0, 50): the list takes X within range, the per-frame check needs both.
        listener.transform.position = Vector3.zero;
        Assert.Equal(new[] { "map/far.ab" }, loader.GetInRangeList());
        // Three more steps reach the next check. X differs by 5, within 10, but Z differs by 50,
        // so the entry is now out of range and the callback gets false.
        PlayerLoop.Step(3, 1.0 / 60);
        Assert.Equal(new[] { true, false }, calls);
    }
}
