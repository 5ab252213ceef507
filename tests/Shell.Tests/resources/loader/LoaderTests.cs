/*
 * Tests the loader's request queues, dependency order, memory clearing, component lifetime and URL
 * requests. Most tests list small bundles or raw files in a LocalCatalogue, create a request,
 * begin it and run frames until its callback; tests of real transfers use the built content or the
 * loopback server. Creating a request already resolves its paths and makes the asset records,
 * while beginning it starts or queues the work, so the two stages are checked apart. Loader state
 * is static and is reset by the harness, which therefore has to exist before the catalogue is set
 * up.
 */
using Kiln;
using Shell.Resources;

namespace Shell.Tests.Resources.Loader;

[Collection(PersistentFolderCollection.Name)]
public sealed class LoaderTests : IDisposable
{
    private readonly LoaderHarness h = new();
    private readonly LocalCatalogue cat;

    /// <summary>
    /// Field initialisers run before this body, so the harness has reset the loader and made its
    /// data folder by the time the catalogue is created in it.
    /// </summary>
    public LoaderTests() => cat = new LocalCatalogue(h.Persistent);

    public void Dispose() => h.Dispose();

    private static List<string?> Paths(params string[] paths) => paths.Cast<string?>().ToList();

    [Fact]
    public void An_already_loaded_path_calls_back_inside_Begin_without_queuing()
    {
        cat.Bundle("a.ab");
        h.Load(ResLoader.CreateAssetRequest(AssetPriority.Normal1, "a"));
        // "A.prefab" resolves to the same a.ab as "a": case is ignored and the extension replaced.
        // That asset is loaded, so nothing is left to do and maxCount is 0.
        var again = ResLoader.CreateAssetRequest(AssetPriority.Normal1, "A.prefab");
        Assert.Equal(0, again.maxCount);
        var called = 0;
        Assert.True(ResLoader.BeginAssetRequest(again, _ => called++));
        // No frame has run since Begin, so the callback can only have come from inside it.
        Assert.Equal(1, called);
        Assert.False(again.isLoading);
        Assert.Empty(ResLoader.loadQueueList[(int)AssetPriority.Normal1]);
    }

    [Theory]
    [InlineData("", "资源路径不合法")]
    [InlineData("missing.prefab", "资源路径不存在：missing.ab")]
    [InlineData("b", "资源路径不存在：b.ab")]   // b depends on a path that is not listed
    public void A_request_that_cannot_run_reports_at_once(string path, string expected)
    {
        // For this case the error names b.ab, the path asked for, and not nowhere.ab, the
        // dependency that is missing from the list.
        cat.Bundle("b.ab", "nowhere.ab");
        var request = ResLoader.CreateAssetRequest(AssetPriority.Low1, path);
        string? reported = null;
        // Begin returns true even for a request that cannot run; the failure arrives through the
        // callback, here without a single frame.
        Assert.True(ResLoader.BeginAssetRequest(request, r => reported = r.error));
        Assert.Equal(expected, reported);
    }

    [Fact]
    public void Same_priority_runs_in_turn_and_different_priorities_side_by_side()
    {
        cat.Bundle("a.ab");
        cat.Bundle("b.ab");
        cat.Bundle("c.ab");
        var order = new List<string>();
        var a = ResLoader.CreateAssetRequest(AssetPriority.Normal1, "a");
        var b = ResLoader.CreateAssetRequest(AssetPriority.Normal1, "b");
        var c = ResLoader.CreateAssetRequest(AssetPriority.High3, "c");
        ResLoader.BeginAssetRequest(a, _ => order.Add("a"));
        ResLoader.BeginAssetRequest(b, _ => order.Add("b"));
        ResLoader.BeginAssetRequest(c, _ => order.Add("c"));
        // Checked before any frame runs: each priority has its own active slot and queue, so c
        // starts beside a, while b waits behind a.
        Assert.Same(a, ResLoader.loadingRequestList[(int)AssetPriority.Normal1]);
        Assert.Same(c, ResLoader.loadingRequestList[(int)AssetPriority.High3]);
        Assert.Equal(new[] { b }, ResLoader.loadQueueList[(int)AssetPriority.Normal1]);
        Assert.NotNull(a.wwwList[0]);
        Assert.NotNull(c.wwwList[0]);
        // An empty slot in wwwList means that no read has been started for that item yet.
        Assert.Null(b.wwwList[0]);
        h.Pump(() => order.Count == 3);
        // The place of c is left unchecked, because nothing orders the work of different
        // priorities.
        Assert.True(order.IndexOf("a") < order.IndexOf("b"));
    }

    [Fact]
    public void A_multi_path_request_starts_every_item_at_once_a_single_path_one_after_another()
    {
        var paths = Enumerable.Range(0, 10).Select(i => $"m/{i}.ab").ToArray();
        foreach (var p in paths) cat.Bundle(p);
        var multi = ResLoader.CreateAssetsRequest(AssetPriority.Normal2, Paths(paths));
        ResLoader.BeginAssetRequest(multi, _ => { });
        // Counted right after Begin, so ten filled slots mean that the items were started together
        // and not as earlier ones finished.
        Assert.Equal(10, multi.wwwList.Count(w => w != null));
        h.Pump(() => multi.isDone && !multi.isLoading);
        Assert.All(paths, p => Assert.True(ResLoader.LoadAsset(p)!.loaded));

        cat.Bundle("s/dep.ab");
        cat.Bundle("s/top.ab", "s/dep.ab");
        var single = ResLoader.CreateAssetRequest(AssetPriority.Normal2, "s/top");
        // The dependency is put before the bundle that needs it. Items of a single-path request
        // run in list order, so s/dep.ab is ready when s/top.ab is loaded.
        Assert.Equal(new[] { "s/dep.ab", "s/top.ab" }, single.requestList.Select(a => a.path));
        ResLoader.BeginAssetRequest(single, _ => { });
        Assert.Equal(1, single.wwwList.Count(w => w != null));
        h.Pump(() => !single.isLoading);
        Assert.Null(single.error);
        // The dependency is linked as the very record that a lookup by path returns, so there is
        // one shared asset and no second copy.
        Assert.Same(ResLoader.LoadAsset("s/top")!.linkedAssetBundleList[0], ResLoader.LoadAsset("s/dep"));
    }

    [Fact]
    public void A_second_request_waits_for_the_first_ones_download_and_loads_the_cached_file()
    {
        // Downloads need the real server: take the built content's logo.
        h.FirstStart();
        ResLoader.isRemote = true;
        var logo = ResLoader.assetbundlePathDictionary!["images/logo.ab"];
        var served = "/assets/android/" + AssetCaching.AppendHash(logo.url, logo.hashCode);
        // A finite stall keeps the first download running while the second request arrives.
        h.Server.SetFault(served, new ServerFault { stallHeaders = TimeSpan.FromMilliseconds(300) });
        var download = ResLoader.CreateDownloadRequest(AssetPriority.Low1, Paths("images/logo"), false);
        // The priorities differ, so both requests are active at once. What makes the load wait is
        // the busy file, not a queue.
        var load = ResLoader.CreateAssetRequest(AssetPriority.High1, "images/logo");
        // Decided at creation, when the file is not yet there: on its own this request would have
        // to download it too.
        Assert.True(load.hasDownloadAsset);
        string? downloadError = "pending", loadError = "pending";
        ResLoader.BeginDownloadRequest(download, r => downloadError = r.error);
        ResLoader.BeginAssetRequest(load, r => loadError = r.error);
        h.Frames(5);
        // Marks the entry as in use by the running download, which is what the second request has
        // to wait for.
        Assert.True(logo.isDownloadOrLoad);
        h.Pump(() => loadError != "pending" && downloadError != "pending");
        Assert.Null(downloadError);
        Assert.Null(loadError);
        // A single fetch for two requests shows that the load used the file the download had
        // stored.
        Assert.Equal(1, h.Requests(served));
        Assert.NotNull(load.mainAsset!.texture);
    }

    [Fact]
    public void Downloads_need_a_remote_check_first()
    {
        cat.Remote("r.ab");
        string? assetError = null, downloadError = null;
        ResLoader.BeginAssetRequest(ResLoader.CreateAssetRequest(AssetPriority.Low1, "r"), r => assetError = r.error);
        ResLoader.BeginDownloadRequest(ResLoader.CreateDownloadRequest(AssetPriority.Low1, Paths("r"), false), r => downloadError = r.error);
        // No remote LoadConfig has run, so isRemote is still false and both kinds of request are
        // refused before any transfer.
        Assert.Equal(ResLoader.NoRemoteError, assetError);
        Assert.Equal("并没有从网络获取配置表，无法下载资源。", downloadError);
        // Refused requests must not leave an operation counted on the asset.
        Assert.Equal(0, ResLoader.LoadAsset("r")!.operatingCount);
    }

    [Theory]
    [InlineData(false, false, "file miss", "asset:gone.ab already been deleted but still try to load from file. isRemote:False")]
    [InlineData(true, true, "Couldn't read", "asset:gone.ab Couldn't read. isRemote:False")]
    [InlineData(true, false, "", "asset:gone.ab Couldn't read. isRemote:False")]   // deleted: whatever the error says
    public void An_unusable_cached_file_fails_the_item_and_is_marked_for_download_again(bool raw, bool unreadable, string error, string warning)
    {
        // The rows stand for a bundle whose file is gone, a raw file that cannot be opened and a
        // raw file that is gone. In each the catalogue still claims that the file was downloaded.
        var info = raw ? cat.Raw("gone.ab") : cat.Bundle("gone.ab");
        var file = Path.Combine(h.Persistent, "gone.ab");
        File.Delete(file);
        if (unreadable) Directory.CreateDirectory(file);   // there, but not readable as a file
        var request = h.Load(ResLoader.CreateAssetRequest(AssetPriority.Low1, "gone"));
        Assert.NotNull(request.error);
        Assert.StartsWith(error, request.error);
        // With both flags cleared, a later request sees a file to be fetched and not one that is
        // present or busy.
        Assert.False(info.downloaded);
        Assert.False(info.isDownloadOrLoad);
        Assert.False(ResLoader.IsDownloaded("gone"));
        Assert.Single(h.Log.Starting(warning, LogType.Warning));
    }

    [Fact]
    public void Raw_files_are_read_as_bytes_and_never_marked_loaded()
    {
        cat.Raw("data/x.ab");
        var request = h.Load(ResLoader.CreateAssetRequest(AssetPriority.Low1, "data/x.bytes"));
        Assert.Null(request.error);
        var asset = request.mainAsset!;
        Assert.Equal("raw data/x.ab", System.Text.Encoding.UTF8.GetString(asset.bytes!));
        Assert.False(asset.loaded);
        // As it does not count as loaded, the asset is not collected either, even with a time of
        // 0.
        Assert.False(asset.Collect(0));
        // A new request reads it again.
        Assert.Equal(1, ResLoader.CreateAssetRequest(AssetPriority.Low1, "data/x").maxCount);
    }

    [Fact]
    public void ClearMemory_with_GC_releases_a_dependency_chain_in_one_call_with_a_time_in_later_calls()
    {
        cat.Bundle("b.ab");
        cat.Bundle("a.ab", "b.ab");
        h.Load(ResLoader.CreateAssetRequest(AssetPriority.Low1, "a"));
        // Unloading a leaves b without a dependent, and with the GC argument set the same call
        // goes on to release b too.
        ResLoader.ClearMemory(0, true);
        Assert.Empty(ResLoader.assets);

        h.Load(ResLoader.CreateAssetRequest(AssetPriority.Low1, "a"));
        // In seconds from the first timed call: a goes at 5.5, being idle for more than 5. At 6.5
        // the timer of b starts, at 11 it has run 4.5 and b stays, at 12 it has run 5.5 and b
        // goes. A timer starts in the first pass that finds the asset free, not when its last
        // dependent leaves.
        var clock = (ManualClock)Time.currentClock;
        ResLoader.ClearMemory(5, false);     // a's idle timer starts; b has a dependent
        clock.Advance(5.5);
        ResLoader.ClearMemory(5, false);     // a goes; b still had a dependent during the scan
        Assert.Equal(new[] { "b.ab" }, ResLoader.assets.Keys);
        clock.Advance(1);
        ResLoader.ClearMemory(5, false);     // b's idle timer starts in the pass after a went
        clock.Advance(4.5);
        ResLoader.ClearMemory(5, false);
        Assert.Single(ResLoader.assets);
        clock.Advance(1);
        ResLoader.ClearMemory(5, false);
        Assert.Empty(ResLoader.assets);
    }

    [Fact]
    public void Release_of_a_path_never_requested_is_refused_with_the_error()
    {
        Assert.False(ResLoader.ReleaseAsset("never/asked"));
        Assert.Single(h.Log.Starting("无法释放资源：never/asked 该资源不存在", LogType.Error));
    }

    [Fact]
    public void An_item_whose_dependency_never_loads_waits_until_a_full_clear()
    {
        cat.Raw("raw.ab");                 // raw files are never marked loaded
        cat.Bundle("needs.ab", "raw.ab");
        var request = ResLoader.CreateAssetRequest(AssetPriority.Low1, "needs");
        var called = false;
        ResLoader.BeginAssetRequest(request, _ => called = true);
        h.Pump(() => request.loadCount == 1);   // the raw file was read
        // Half a second of manual time, enough to show that the request is stuck and not merely
        // slow.
        h.Frames(30);
        Assert.False(called);
        Assert.Equal(1, request.loadCount);
        ResLoader.ClearAll(false, true);
        h.Pump(() => !ResLoader.isCleaning);
        // The clear drops the waiting request without calling back, so a caller cannot count on
        // its callback after a full clear.
        Assert.False(called);
        Assert.Null(ResLoader.loadingRequestList[(int)AssetPriority.Low1]);
        Assert.Empty(ResLoader.assets);
    }

    [Fact]
    public void A_full_clear_keeps_pinned_assets_and_what_they_need()
    {
        cat.Bundle("common.ab");
        cat.Bundle("view.ab", "common.ab");
        cat.Bundle("other.ab", "common.ab");
        h.Load(ResLoader.CreateAssetsRequest(AssetPriority.Low1, Paths("view", "other")));
        // Pins view alone. common survives because view depends on it, while other, loaded in the
        // same request, is unloaded.
        ResLoader.LoadAsset("view")!.isUnloadAble = false;
        ResLoader.ClearAll(false, true);
        h.Pump(() => !ResLoader.isCleaning);
        Assert.Equal(new[] { "common.ab", "view.ab" }, ResLoader.assets.Keys.Order());
        Assert.True(ResLoader.LoadAsset("common")!.loaded);
        // common loses the reference from other and keeps the one from view, which must not be
        // reported as a reference error.
        Assert.Empty(h.Log.Starting("资源引用错误，请检查逻辑", LogType.Warning));
    }

    [Fact]
    public void The_loader_component_owns_the_writer_thread_and_a_new_one_clears_as_configured()
    {
        Assert.True(AssetWriterThread.isRunning);
        cat.Bundle("kept.ab");
        h.Load(ResLoader.CreateAssetRequest(AssetPriority.Low1, "kept"));

        // A second loader (the boot scene made anew) with the default setting keeps catalogue and assets.
        var old = h.Loader!;
        // Created before the old loader is destroyed, so that the two overlap and the old one's
        // removal could wrongly stop the shared writer thread.
        var second = new SceneObject("root again").AddComponent<ResLoader>();
        EngineObject.DestroyImmediate(old.sceneObject);
        Assert.True(AssetWriterThread.isRunning);   // the old one going does not stop the new one's thread
        h.Pump(() => !ResLoader.isCleaning);
        Assert.True(ResLoader.LoadAsset("kept")!.loaded);

        // With clearAllAssetsOnLoad the next one returns to the backup catalogue and unloads everything.
        ResLoader.clearAllAssetsOnLoad = true;
        // An empty catalogue is put in place so that the return to the backup can be seen.
        ResLoader.assetbundlePathDictionary = new Dictionary<string, ResInfo>();
        EngineObject.DestroyImmediate(second.sceneObject);
        // This time the destroyed loader is the current one, so the thread ends with it.
        Assert.False(AssetWriterThread.isRunning);
        new SceneObject("root third").AddComponent<ResLoader>();
        // Cleaning has begun by the time AddComponent returns, and it then needs frames to finish.
        Assert.True(ResLoader.isCleaning);
        h.Pump(() => !ResLoader.isCleaning);
        Assert.Same(ResLoader.assetbundlePathDictionaryBackup, ResLoader.assetbundlePathDictionary);
        Assert.Empty(ResLoader.assets);
        Assert.True(AssetWriterThread.isRunning);
    }

    [Fact]
    public void PrintAllAssets_logs_one_line_per_record()
    {
        cat.Bundle("ui/x.ab");
        // The request is never begun: creating it is enough to make the record that is printed.
        ResLoader.CreateAssetRequest(AssetPriority.Low1, "ui/x");
        ResLoader.PrintAllAssets();
        Assert.Single(h.Log.Starting("[ui/x.ab, path:ui/x.ab]", LogType.Log));
    }

    [Fact]
    public void Url_requests_fetch_once_and_a_cached_url_answers_at_creation()
    {
        var url = h.Server.url + "assets/android/version.txt";
        var first = ResLoader.CreateUrlAssetRequest(UrlAssetType.Text, url, true);
        // Not done at creation, unlike the second request below, which finds the URL in the cache
        // and is complete without being begun.
        Assert.False(first.isDone);
        h.Await(first, r => ResLoader.BeginUrlAssetRequest(r, _ => { }), r => r.isDone);
        Assert.Null(first.error);
        Assert.Equal("2", first.mainAsset!.text);

        var second = ResLoader.CreateUrlAssetRequest(UrlAssetType.Text, url, true);
        Assert.True(second.isDone);
        Assert.Same(first.mainAsset, second.mainAsset);
        Assert.Equal(1, h.Requests("/version.txt"));

        var missing = h.Await(ResLoader.CreateUrlAssetRequest(UrlAssetType.Bytes, url + ".nope", false), r => ResLoader.BeginUrlAssetRequest(r, _ => { }), r => r.isDone);
        Assert.EndsWith("<url>:" + url + ".nope", missing.error);
        Assert.Null(missing.mainAsset);
        // A null URL is accepted at creation and fails through the normal error path, with nothing
        // after the "<url>:" mark.
        var none = h.Await(ResLoader.CreateUrlAssetRequest(UrlAssetType.Bytes, null, false), r => ResLoader.BeginUrlAssetRequest(r, _ => { }), r => r.isDone);
        Assert.EndsWith("<url>:", none.error);

        // Idle cached URL assets go after their time.
        var clock = (ManualClock)Time.currentClock;
        clock.Advance(11);
        // One pass is enough here, with 11 seconds gone against a limit of 10, whereas a bundle
        // needs an earlier pass to start its timer.
        ResLoader.ClearMemory(10, false);
        Assert.Empty(ResLoader.urlAssets);
    }

    [Fact]
    public void A_texture_url_whose_answer_is_not_an_image_fails_and_caches_nothing()
    {
        var url = h.Server.url + "assets/android/version.txt";
        // The address itself answers well, with the text "2", so the failure comes from reading
        // the answer as an image and not from the transfer.
        var request = h.Await(ResLoader.CreateUrlAssetRequest(UrlAssetType.Texture, url, true), r => ResLoader.BeginUrlAssetRequest(r, _ => { }), r => r.isDone);
        Assert.Equal("the answer is not an image<url>:" + url, request.error);
        Assert.Null(request.mainAsset);
        // Caching was asked for, but a failed request must leave no entry, or later requests would
        // be answered with it.
        Assert.Empty(ResLoader.urlAssets);
    }
}
