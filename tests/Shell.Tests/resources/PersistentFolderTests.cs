/*
 * Exercises what AssetCaching keeps in the persistent folder: the version file, the catalogue file
 * with one tag byte per entry, and the cached resources. Most catalogue tests install a small
 * catalogue, apply a diff or a flag write, and then compare the map in memory with the bytes on
 * disk. A tag position is an offset into the catalogue file, so it is valid only for the file it
 * was read from or merged into. Each test gets fresh folders and a fresh log capture, while
 * AssetCaching itself is static.
 */
using System.Text;
using Kiln;
using Shell.Resources;
using static Shell.Tests.Resources.Catalogue;

namespace Shell.Tests.Resources;

/// <summary>
/// Classes with the same collection name do not run in parallel with each other. They need this
/// because they all work through static state such as the data folders.
/// </summary>
[Collection(PersistentFolderCollection.Name)]
public sealed class PersistentFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so these fields are set up before each test and
    /// released by Dispose after it.
    /// </summary>
    private readonly DataFolders folders = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        folders.Dispose();
    }

    /// <summary>
    /// Writes the bytes to disk and parses the very same bytes, so each tagPos in the returned map
    /// points at the right byte of the installed file.
    /// </summary>
    private Dictionary<string, ResInfo> InstallCatalogue(params ResInfo[] entries)
    {
        var bytes = Bytes(entries);
        File.WriteAllBytes(folders.ConfigPath, bytes);
        return AssetCaching.ReadABConfigData(bytes, null)!;
    }

    private static byte[] Diff(ResInfo[] added, ResInfo[] changed, string[] removed) => AssetCaching.WriteDiffBytes(added, changed, removed);

    /// <summary>
    /// Text around the number is trimmed, and text that is no number counts as version 0. The
    /// warning belongs to a missing file only, so even an empty file must not raise it.
    /// </summary>
    [Theory]
    [InlineData(true, "12", 12)]
    [InlineData(false, "12", 12)]
    [InlineData(true, " 7\r\n", 7)]
    [InlineData(false, "abc", 0)]
    [InlineData(true, "", 0)]
    public void Version_file_reads_with_or_without_a_byte_order_mark(bool bom, string text, int expected)
    {
        var body = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(Path.Combine(folders.Persistent, "version.txt"), bom ? new byte[] { 0xEF, 0xBB, 0xBF }.Concat(body).ToArray() : body);
        Assert.Equal(expected, AssetCaching.GetVersion());
        Assert.Empty(log.Starting("首次启动或者版本文件被删除", LogType.Warning));
    }

    [Fact]
    public void Missing_version_file_is_version_zero_with_a_warning()
    {
        Assert.Equal(0, AssetCaching.GetVersion());
        Assert.Single(log.Starting("首次启动或者版本文件被删除", LogType.Warning));
    }

    [Fact]
    public void SetVersion_writes_marked_decimal_text_in_one_piece()
    {
        AssetCaching.SetVersion(12);
        // The second write shows that the file is replaced as a whole: three mark bytes and three
        // digits, with nothing left of the earlier 12.
        AssetCaching.SetVersion(345);
        var path = Path.Combine(folders.Persistent, "version.txt");
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'3', (byte)'4', (byte)'5' }, File.ReadAllBytes(path));
        Assert.Equal(345, AssetCaching.GetVersion());
        // version.txt must be the only file left, so a helper file used while writing may not stay
        // behind.
        Assert.Equal(new[] { "version.txt" }, Directory.GetFiles(folders.Persistent).Select(Path.GetFileName));
    }

    [Fact]
    public void Diff_merge_adds_changes_removes_and_carries_flags()
    {
        // All four entries start as downloaded, so a flag that is missing after the merge was
        // dropped by the merge.
        var map = InstallCatalogue(
            Entry("keep.ab", "k", 1, ResInfo.DownloadedBit),
            Entry("same.ab", "s", 2, ResInfo.DownloadedBit, "keep.ab"),
            Entry("changed.ab", "c1", 3, ResInfo.DownloadedBit),
            Entry("gone.ab", "g", 4, ResInfo.DownloadedBit));
        // same.ab keeps hash s and so keeps its flag, though its size goes from 2 to 20 and its
        // dependency disappears. changed.ab goes from hash c1 to c2, so the copy on the device is
        // out of date and the flag must fall.
        var diff = Diff(
            new[] { Entry("new.ab", "n", 5, ResInfo.RawBit) },
            new[] { Entry("same.ab", "s", 20), Entry("changed.ab", "c2", 30, 0, "new.ab") },
            new[] { "gone.ab" });

        // A null result means success; any failure comes back as text.
        Assert.Null(AssetCaching.ReadABConfigDataWithDiff(ref map, diff));

        Assert.Equal(new[] { "changed.ab", "keep.ab", "new.ab", "same.ab" }, map.Keys.Order(StringComparer.Ordinal));
        Assert.True(map["same.ab"].downloaded);
        Assert.Equal(20, map["same.ab"].size);
        Assert.Empty(map["same.ab"].dependencies);
        Assert.False(map["changed.ab"].downloaded);
        Assert.Equal(new[] { "new.ab" }, map["changed.ab"].dependencies);
        Assert.True(map["new.ab"].raw);
        Assert.True(map["keep.ab"].downloaded);

        // The file holds the merged catalogue, and every tag position points into it.
        var file = File.ReadAllBytes(folders.ConfigPath);
        var reread = AssetCaching.ReadABConfigData(file, null)!;
        Assert.Equal(map.Keys, reread.Keys);
        // The merge moves entries within the file, so a position kept from the old catalogue would
        // point at some other byte.
        foreach (var info in map.Values) Assert.Equal(info.GetNewTag(), file[info.tagPos]);
        Assert.False(File.Exists(folders.ConfigPath + ".tmp"));
    }

    [Fact]
    public void After_a_merge_SetFileDownloaded_hits_the_right_byte()
    {
        var map = InstallCatalogue(Entry("a.ab", "1"), Entry("b.ab", "2"));
        // As the loader does after a download: the flag in memory and in the file; this opens the handle.
        map["b.ab"].downloaded = true;
        AssetCaching.SetFileDownloaded(map["b.ab"].tagPos, 1);
        // Merges while the handle opened by the flag write is still in use. Removing a.ab and
        // adding a longer path also changes the layout, so a stale handle or position would put
        // the next flag in the wrong place.
        Assert.Null(AssetCaching.ReadABConfigDataWithDiff(ref map, Diff(new[] { Entry("long/path/first.ab", "3") }, Array.Empty<ResInfo>(), new[] { "a.ab" })));

        var b = map["b.ab"];
        Assert.True(b.downloaded);
        var c = map["long/path/first.ab"];
        c.downloaded = true;
        AssetCaching.SetFileDownloaded(c.tagPos, c.GetNewTag());
        AssetCaching.OnDestroy();

        var reread = AssetCaching.ReadABConfigData(File.ReadAllBytes(folders.ConfigPath), null)!;
        Assert.True(reread["long/path/first.ab"].downloaded);
        Assert.True(reread["b.ab"].downloaded);
        // A position outside the entries would have raised this warning, so its absence confirms
        // that both writes were accepted.
        Assert.Empty(log.Starting("SetFileDownloaded:", LogType.Warning));
    }

    /// <summary>
    /// Additions are applied before changes, so n.ab is already in the map when missing.ab fails.
    /// After an error the map may therefore be partly merged, while the file still holds the old
    /// catalogue.
    /// </summary>
    [Fact]
    public void A_changed_path_missing_from_the_catalogue_fails_and_keeps_what_was_merged()
    {
        var map = InstallCatalogue(Entry("a.ab", "1"));
        var before = File.ReadAllBytes(folders.ConfigPath);
        var error = AssetCaching.ReadABConfigDataWithDiff(ref map, Diff(new[] { Entry("n.ab", "2") }, new[] { Entry("missing.ab", "3") }, Array.Empty<string>()));
        Assert.Contains("missing.ab", error);
        Assert.True(map.ContainsKey("n.ab"));
        Assert.Equal(before, File.ReadAllBytes(folders.ConfigPath));
    }

    /// <summary>
    /// Covers four ways out of the folder: climbing with dots, a rooted path, a backslash and a
    /// drive letter. The map must stay unchanged.
    /// </summary>
    [Theory]
    [InlineData("../escape.ab")]
    [InlineData("/tmp/escape.ab")]
    [InlineData("a\\b.ab")]
    [InlineData("D:/escape.ab")]
    public void A_diff_with_a_hostile_path_is_refused(string path)
    {
        var map = InstallCatalogue(Entry("a.ab", "1"));
        var error = AssetCaching.ReadABConfigDataWithDiff(ref map, Diff(new[] { Entry(path, "2") }, Array.Empty<ResInfo>(), Array.Empty<string>()));
        Assert.StartsWith("unsafe resource path", error);
        Assert.Equal(new[] { "a.ab" }, map.Keys);
    }

    [Fact]
    public void A_damaged_diff_returns_the_read_failure()
    {
        var map = InstallCatalogue(Entry("a.ab", "1"));
        var diff = Diff(new[] { Entry("n.ab", "2") }, Array.Empty<ResInfo>(), Array.Empty<string>());
        // Cutting the last three bytes makes the diff end too early, and the failure must come
        // back as a return value and not as an exception.
        Assert.NotNull(AssetCaching.ReadABConfigDataWithDiff(ref map, diff[..^3]));
    }

    [Fact]
    public void A_merge_that_cannot_write_fails_with_merge_error_and_leaves_the_old_file()
    {
        var map = InstallCatalogue(Entry("a.ab", "1", tag: 1));
        var before = File.ReadAllBytes(folders.ConfigPath);
        Directory.CreateDirectory(folders.ConfigPath + ".tmp"); // the temporary file cannot be created
        var error = AssetCaching.ReadABConfigDataWithDiff(ref map, Diff(new[] { Entry("n.ab", "2") }, Array.Empty<ResInfo>(), Array.Empty<string>()));
        Assert.StartsWith("merge error:", error);
        // The new catalogue goes to the .tmp file first, so a failure there cannot touch the
        // installed one.
        Assert.Equal(before, File.ReadAllBytes(folders.ConfigPath));
    }

    [Fact]
    public void SetFileDownloaded_rewrites_one_byte_and_refuses_positions_outside_the_entries()
    {
        var map = InstallCatalogue(Entry("a.ab", "1"), Entry("b.ab", "2"));
        var before = File.ReadAllBytes(folders.ConfigPath);
        AssetCaching.SetFileDownloaded(map["a.ab"].tagPos, 1);
        // Position 0 lies before the first entry's tag, and before.Length is one past the last
        // byte. Both must be refused, which gives the two warnings counted at the end.
        AssetCaching.SetFileDownloaded(0, 1);
        AssetCaching.SetFileDownloaded(before.Length, 1);
        AssetCaching.OnDestroy();

        var after = File.ReadAllBytes(folders.ConfigPath);
        Assert.Equal(before.Length, after.Length);
        Assert.Equal(1, after[map["a.ab"].tagPos]);
        // Putting the single flag back to 0 must restore the old file exactly, which proves that
        // no other byte was changed.
        after[map["a.ab"].tagPos] = 0;
        Assert.Equal(before, after);
        Assert.Equal(2, log.Starting("SetFileDownloaded:", LogType.Warning).Count());
    }

    [Fact]
    public void SetFileDownloaded_without_a_catalogue_file_warns()
    {
        AssetCaching.SetFileDownloaded(10, 1);
        Assert.Single(log.Starting("SetFileDownloaded:", LogType.Warning));
        // A flag write must not create a catalogue file that was not there.
        Assert.False(File.Exists(folders.ConfigPath));
    }

    [Fact]
    public void Cache_checks_never_reach_outside_the_persistent_folder()
    {
        // A real file outside the persistent folder is needed: if it did not exist, IsCached would
        // return false even without a path check.
        var outside = Path.Combine(folders.Root, "outside.ab");
        File.WriteAllText(outside, "x");
        Directory.CreateDirectory(Path.Combine(folders.Persistent, "ui"));
        File.WriteAllText(Path.Combine(folders.Persistent, "ui", "a.ab"), "x");

        Assert.True(AssetCaching.IsCached("ui/a.ab"));
        Assert.False(AssetCaching.IsCached("ui/b.ab"));
        Assert.False(AssetCaching.IsCached("../outside.ab"));
        // Path.Combine returns a rooted second argument unchanged, so without a check an absolute
        // path would reach the outside file directly.
        Assert.False(AssetCaching.IsCached(outside));
        AssetCaching.DeleteFromCache("../outside.ab");
        AssetCaching.DeleteFromCache(outside);
        Assert.True(File.Exists(outside));
        Assert.Equal(2, log.Starting("DeleteFromCache: unsafe resource path", LogType.Error).Count());

        AssetCaching.DeleteFromCache("ui/a.ab");
        // Deleting a file that is already gone must pass quietly.
        AssetCaching.DeleteFromCache("ui/a.ab");
        Assert.False(AssetCaching.IsCached("ui/a.ab"));
        // The same kind of path gives false from IsCached and a logged error from DeleteFromCache,
        // but an exception here, where there is no path to return.
        Assert.Throws<InvalidDataException>(() => AssetCaching.GetPersistentPath("../outside.ab"));
    }

    [Theory]
    [InlineData("h1", true)]
    [InlineData("h2", false)]
    [InlineData(null, false)]
    public void An_entry_is_built_in_only_when_the_package_ships_the_same_hash(string? shipped, bool expected)
    {
        // abList is static, so it is cleared before the test and again in the finally block; a
        // left-over entry would change the outcome of other tests.
        BuildinAssetManager.abList.Clear();
        if (shipped != null) BuildinAssetManager.abList["ui/a.ab"] = shipped;
        try
        {
            var info = Entry("ui/a.ab", "h1");
            Assert.Equal(expected, info.isBuildin);
            Assert.Equal(expected, info.localCached);
            // The download flag alone makes an entry locally cached, even when the package ships
            // another hash or nothing for that path.
            Assert.True(new ResInfo("ui/a.ab", "h2", 1, null, 0, ResInfo.DownloadedBit).localCached);
        }
        finally
        {
            BuildinAssetManager.abList.Clear();
        }
    }
}
