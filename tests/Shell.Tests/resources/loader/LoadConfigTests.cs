/*
 * Checks how ResLoader.LoadConfig moves between catalogue versions when the server answers well,
 * badly or not at all. Most tests call FirstStart to stand on version 1 while the server offers
 * version 2, then set a fault on a server path or change the app version before the remote
 * LoadConfig(false). The results are read from the loader's static catalogue, the stored version
 * and the server's request log. A following LoadConfig(true) reads the local file again, which
 * shows that a change was written to disk and not just held in memory.
 */
using Kiln;
using Shell.Resources;

namespace Shell.Tests.Resources.Loader;

[Collection(PersistentFolderCollection.Name)]
public sealed class LoadConfigTests : IDisposable
{
    private const string Root = "/assets/android/";
    private readonly LoaderHarness h = new();
    /// <summary>
    /// Read before the test body runs, because Application.version is static, one test changes it
    /// and the harness does not put it back.
    /// </summary>
    private readonly string? savedVersion = Application.version;

    public void Dispose()
    {
        Application.version = savedVersion!;
        h.Dispose();
    }

    /// <summary>
    /// Fails while the container is being decoded, whereas the "unparsable" fault decodes well and
    /// fails in the parsing after it.
    /// </summary>
    private static byte[] Garbage => "this is not an LZMA container at all"u8.ToArray();

    /// <summary>
    /// Checks memory before disk: LoadConfig(true) loads a catalogue itself and would hide an
    /// update that had left the wrong one live.
    /// </summary>
    private void AssertRestoredToVersion1()
    {
        Assert.Equal(1, ResLoader.assetbundleVersion);
        Assert.Equal(1, AssetCaching.GetVersion());
        Assert.Same(ResLoader.assetbundlePathDictionaryBackup, ResLoader.assetbundlePathDictionary);
        Assert.Equal(BuiltContent.Shared.V1.catalogue.Keys.Order(), ResLoader.assetbundlePathDictionary!.Keys.Order());
        // The file on disk is still a good version 1 catalogue.
        Assert.Null(h.LoadConfig(true));
        Assert.Equal(BuiltContent.Shared.V1.catalogue.Keys.Order(), ResLoader.assetbundlePathDictionary!.Keys.Order());
    }

    /// <summary>
    /// VERSION and CONFIG are exchanged for full URLs in the test body, since the server's address
    /// is known only once the harness runs. For the "404" row the error must contain "&lt;url&gt;:"
    /// followed by the server's URL and assets/android/assetbundleconfiglist_2.ab.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        // path with a fault, kind of fault, expected error (a leading "~" means "contains")
        { "version.txt", "500", "~<url>:" + "VERSION" },
        { "version.txt", "down", "~<url>:" + "VERSION" },
        { "vupdates/2/1.ab", "garbage", "diff error" },
        { "vupdates/2/1.ab", "unparsable", "~写入配置数据失败:" },
        { "assetbundleconfiglist_2.ab", "garbage", "config error" },
        { "assetbundleconfiglist_2.ab", "unparsable", "网络下载的二进制数据无法被解析" },
        { "assetbundleconfiglist_2.ab", "cut", "~<url>:" + "CONFIG" },
        { "assetbundleconfiglist_2.ab", "404", "~<url>:" + "CONFIG" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_update_reports_its_error_and_returns_to_the_local_catalogue(string path, string fault, string expected)
    {
        h.FirstStart();
        // The full catalogue is requested only when the diff cannot be had, so the diff has to
        // fail first for a catalogue fault to be reached.
        if (path.StartsWith("assetbundleconfiglist", StringComparison.Ordinal))
            h.Server.SetFault(Root + "vupdates/2/1.ab", new ServerFault { status = 404 });
        switch (fault)
        {
            case "down":
                // The server is disposed as soon as its URL has been taken, which leaves an
                // address where nothing answers.
                using (var gone = new StaticFileServer(h.TempPath)) AssetCaching.remoteResUrl = gone.url;
                break;
            case "cut":
                h.Server.SetFault(Root + path, new ServerFault { cutBodyAfter = 20 });
                break;
            case "unparsable":
                // A good container whose content is neither a catalogue (format 3) nor a diff (counts run past the end).
                h.Server.SetFault(Root + path, new ServerFault { body = LzmaContainer.Encode(new byte[] { 3, 0, 0, 0, 5, 0, 0, 0, 9 }) });
                break;
            case "garbage":
                h.Server.SetFault(Root + path, new ServerFault { body = Garbage });
                break;
            default:
                // What remains must be a status number such as "500"; a misspelt fault name throws
                // here instead of testing nothing.
                h.Server.SetFault(Root + path, new ServerFault { status = int.Parse(fault) });
                break;
        }

        // Taken before the call because the "down" case has replaced the URL, and the error names
        // the one in use at that time.
        var url = AssetCaching.remoteResUrl;
        var error = h.LoadConfig(false);
        AssetCaching.remoteResUrl = h.Server.url;
        Assert.NotNull(error);
        expected = expected.Replace("VERSION", url + "assets/android/version.txt?v=")
            .Replace("CONFIG", url + "assets/android/assetbundleconfiglist_2.ab");
        // "~" is cut off before comparing. The version URL needs this looser check, as the text
        // after "?v=" is left open.
        if (expected.StartsWith('~')) Assert.Contains(expected[1..], error);
        else Assert.Equal(expected, error);
        Assert.True(ResLoader.isRemote);   // a remote attempt allows downloads even when it fails
        AssertRestoredToVersion1();
    }

    [Fact]
    public void Missing_diff_falls_back_to_the_full_catalogue_keeping_unchanged_download_flags()
    {
        h.FirstStart();
        // logo is the same in both versions, the common bundle changes.
        ResLoader.isRemote = true;
        // FirstStart reads just the local catalogue, which leaves downloads refused, so isRemote
        // is set by hand before this one.
        Assert.Null(h.Download(ResLoader.CreateDownloadRequest(AssetPriority.Low1, new List<string?> { "images/logo" }, false)).error);
        // Set without any download, so that the update has a flag to drop: the bundle's hash
        // differs in version 2.
        ResLoader.assetbundlePathDictionary!["ui/common.ab"].downloaded = true;
        h.Server.SetFault(Root + "vupdates/2/1.ab", new ServerFault { status = 404 });

        Assert.Null(h.LoadConfig(false));
        // A missing diff costs a warning and no error, because the full catalogue takes its place.
        Assert.Single(h.Log.Starting("downloaddiff error:", LogType.Warning));
        Assert.Equal(1, h.Requests("assetbundleconfiglist_2.ab"));
        Assert.Equal(2, AssetCaching.GetVersion());
        var live = ResLoader.assetbundlePathDictionary!;
        Assert.True(live["images/logo.ab"].downloaded);
        Assert.False(live["ui/common.ab"].downloaded);
        // banner exists in version 2 alone, so its presence shows that the new catalogue is live.
        Assert.True(live.ContainsKey("images/banner.ab"));

        // Same flags in the rewritten file.
        Assert.Null(h.LoadConfig(true));
        Assert.True(ResLoader.assetbundlePathDictionary!["images/logo.ab"].downloaded);
        Assert.False(ResLoader.assetbundlePathDictionary!["ui/common.ab"].downloaded);
    }

    [Fact]
    public void A_download_that_finishes_during_a_full_update_leaves_later_flags_in_the_new_file()
    {
        h.FirstStart();
        ResLoader.isRemote = true;
        h.Server.SetFault(Root + "vupdates/2/1.ab", new ServerFault { status = 404 });
        // Holds the answer back until ReleaseStalls, which keeps the update open for as long as
        // the download below needs.
        h.Server.SetFault(Root + "assetbundleconfiglist_2.ab", new ServerFault { stallHeaders = ServerFault.Forever });
        var calls = 0;
        string? updateError = "pending";
        // Called directly because the harness's own LoadConfig runs frames until the callback
        // comes, and would time out on the stalled answer.
        ResLoader.LoadConfig(false, e =>
        {
            updateError = e;
            calls++;
        }, null);
        // Waits for the catalogue request to reach the server, so that the next download surely
        // falls in the middle of the update.
        h.Pump(() => h.Requests("assetbundleconfiglist_2.ab") > 0);

        // The flag of this download reopens the catalogue's tag-byte handle while the new catalogue is on its way.
        Assert.Null(h.Download(ResLoader.CreateDownloadRequest(AssetPriority.Low1, new List<string?> { "images/logo" }, false)).error);
        h.Server.ReleaseStalls();
        h.Pump(() => calls > 0);
        Assert.Null(updateError);

        // Picks an entry that still has to be downloaded, is the same in both versions and has no
        // dependencies, so the flag written after the update concerns that entry alone.
        var changed = BuiltContent.Shared.Changed.ToHashSet();
        var later = ResLoader.assetbundlePathDictionary!.Values
            .First(e => !e.isBuildin && !e.downloaded && !changed.Contains(e.url) && e.dependencies.Length == 0).url;
        Assert.Null(h.Download(ResLoader.CreateDownloadRequest(AssetPriority.Low1, new List<string?> { later }, false)).error);

        // Reading from disk shows both flags in the new file: the one set during the update and
        // the one set after it.
        Assert.Null(h.LoadConfig(true));
        Assert.True(ResLoader.assetbundlePathDictionary!["images/logo.ab"].downloaded);
        Assert.True(ResLoader.assetbundlePathDictionary![later].downloaded);
    }

    [Fact]
    public void Without_a_local_version_the_catalogue_is_fetched_whole_and_no_diff_is_tried()
    {
        // FirstStart is left out on purpose: the data folder is empty, so there is no local
        // catalogue and no version to start a diff from.
        Assert.Equal("onlyFromCache break", h.LoadConfig(true));
        Assert.NotEmpty(h.Log.Starting("首次启动或者版本文件被删除", LogType.Warning));
        Assert.Null(h.LoadConfig(false));
        Assert.Equal(0, h.Requests("/vupdates/"));
        Assert.Equal(1, h.Requests("assetbundleconfiglist_2.ab"));
        Assert.Equal(2, ResLoader.assetbundleVersion);
        Assert.Equal(BuiltContent.Shared.V2.catalogue.Keys.Order(), ResLoader.assetbundlePathDictionary!.Keys.Order());
    }

    [Theory]
    [InlineData("1", 1)]     // same version: not newer
    [InlineData("abc", 0)]   // no number: version 0, never newer
    public void A_server_version_that_is_not_newer_changes_nothing(string served, int expectedVersion)
    {
        h.FirstStart();
        var before = File.ReadAllBytes(h.ConfigPath);
        h.Server.SetFault(Root + "version.txt", new ServerFault { body = System.Text.Encoding.ASCII.GetBytes(served) });
        Assert.Null(h.LoadConfig(false));
        // The loader's version takes the number that was served, 0 for "abc", while the stored
        // version and the file stay at 1.
        Assert.Equal(expectedVersion, ResLoader.assetbundleVersion);
        Assert.Equal(1, AssetCaching.GetVersion());
        Assert.Equal(before, File.ReadAllBytes(h.ConfigPath));
        Assert.Equal(0, h.Requests("/vupdates/") + h.Requests("assetbundleconfiglist_"));
    }

    [Theory]
    [InlineData("9.9.9.1", true)]    // first item of "9.9.9.1, 9.9.9.2"
    [InlineData("9.9.9.2", false)]   // the item is " 9.9.9.2": items are not trimmed
    [InlineData("9.9.9", false)]
    public void Review_list_matches_only_exact_items(string appVersion, bool listed)
    {
        h.FirstStart();
        Application.version = appVersion;
        Assert.Null(h.LoadConfig(false));
        // A listed app version ends the update without an error before version.txt is even
        // requested; an unlisted one goes on to version 2.
        Assert.Equal(listed ? 0 : 1, h.Requests("/version.txt"));
        Assert.Equal(listed ? 1 : 2, ResLoader.assetbundleVersion);
        Assert.Equal(listed ? 1 : 2, AssetCaching.GetVersion());
    }

    [Fact]
    public void A_damaged_local_catalogue_is_reported()
    {
        h.FirstStart();
        // The first four bytes are a little-endian 2, which the expected warning repeats as
        // "version:2". Only five more bytes follow, so parsing breaks off.
        File.WriteAllBytes(h.ConfigPath, new byte[] { 2, 0, 0, 0, 9, 0, 0, 0, 1 });
        Assert.Equal("本地配置文件被破坏或者不完整", h.LoadConfig(true));
        Assert.Single(h.Log.Starting("版本文件内容异常，可能是写入不正确:  version:2 message:", LogType.Warning));
    }
}
