/*
 * Covers the rules of the resource catalogue as callers see them: what a readable catalogue gives,
 * what makes it unreadable, and how names, URLs and diffs are formed. Catalogues are built in
 * memory with the Entry and Bytes helpers, sometimes altered at known offsets, and passed to
 * AssetCaching. ReadABConfigData answers damage with null and a logged warning, while ReadDiff
 * throws. When an old catalogue is given, the reader carries the downloaded flag over and updates
 * the input bytes as well.
 */
using Kiln;
using ThreadPriority = Kiln.ThreadPriority;
using Shell.Resources;
using static Shell.Tests.Resources.Catalogue;

namespace Shell.Tests.Resources;

public class CatalogueTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Other_format_versions_give_null_without_a_message(int format)
    {
        using var log = new LogCapture();
        var bytes = Bytes(Entry("a.ab", "x"));
        // The version is the first four bytes. Formats 1 and 3 lie on either side of the accepted
        // 2, so neither older nor newer ones are read.
        BitConverter.GetBytes(format).CopyTo(bytes, 0);
        Assert.Null(AssetCaching.ReadABConfigData(bytes, null));
        Assert.DoesNotContain(log.Entries, e => e.text.Contains("version:" + format + " "));
    }

    [Fact]
    public void Entries_round_trip_with_their_tag_positions()
    {
        var bytes = Bytes(
            Entry("ui/loadingview.ab", "9f3c", 1234, ResInfo.RawBit | ResInfo.DownloadedBit, "ui/common.ab", "fonts/main.ab"),
            Entry("tsbytes/界面.ab", "77", 5),
            Entry("raw/map.ab", "", 0, ResInfo.RawBit));
        var map = AssetCaching.ReadABConfigData(bytes, null)!;

        Assert.Equal(new[] { "ui/loadingview.ab", "tsbytes/界面.ab", "raw/map.ab" }, map.Keys);
        var a = map["ui/loadingview.ab"];
        Assert.Equal(("9f3c", 1234, true, true), (a.hashCode, a.size, a.raw, a.downloaded));
        Assert.Equal(new[] { "ui/common.ab", "fonts/main.ab" }, a.dependencies);
        Assert.Empty(map["tsbytes/界面.ab"].dependencies);
        Assert.False(map["tsbytes/界面.ab"].raw);
        // tagPos is the offset of the tag byte within the catalogue, so one flag can be changed in
        // place without writing everything again.
        foreach (var info in map.Values) Assert.Equal(info.GetNewTag(), bytes[info.tagPos]);

        // Written again from the map, the bytes are the same.
        Assert.Equal(bytes, AssetCaching.WriteConfigBytes(map));
    }

    [Fact]
    public void Empty_catalogue_is_an_empty_map_and_no_dependencies_writes_count_zero()
    {
        Assert.Empty(AssetCaching.ReadABConfigData(Bytes(), null)!);
        var bytes = Bytes(Entry("a.ab", "h", 1));
        // The dependency count is the last field of a record, so with no dependencies it is the
        // final byte.
        Assert.Equal(0, bytes[^1]);
    }

    [Fact]
    public void A_repeated_path_keeps_the_last_entry()
    {
        var map = AssetCaching.ReadABConfigData(Bytes(Entry("a.ab", "1"), Entry("a.ab", "2")), null)!;
        Assert.Equal("2", Assert.Single(map).Value.hashCode);
    }

    [Theory]
    [InlineData("x", true, true)]
    [InlineData("y", true, false)]
    [InlineData("x", false, false)]
    public void Downloaded_flag_carries_over_only_for_an_unchanged_hash(string newHash, bool oldDownloaded, bool expected)
    {
        // b.ab is marked as downloaded with hash "z". The new c.ab has that hash too, which shows
        // that path and hash must both match.
        var old = AssetCaching.ReadABConfigData(Bytes(Entry("a.ab", "x", tag: oldDownloaded ? ResInfo.DownloadedBit : (byte)0), Entry("b.ab", "z", tag: 1)), null)!;
        var bytes = Bytes(Entry("a.ab", newHash, tag: ResInfo.RawBit), Entry("c.ab", "z"));
        var map = AssetCaching.ReadABConfigData(bytes, old)!;

        var a = map["a.ab"];
        Assert.Equal(expected, a.downloaded);
        Assert.True(a.raw);
        // The raw bit is 2 and the downloaded bit is 1, so the tag in the caller's array becomes 3
        // when the flag carries over and stays 2 otherwise.
        Assert.Equal(expected ? 3 : 2, bytes[a.tagPos]);
        Assert.False(map["c.ab"].downloaded); // same hash as a downloaded entry, but another path
    }

    /// <summary>
    /// Each row breaks the path rule in its own way: absolute, leading out at the start or from the
    /// middle, a backslash, a drive with and without a slash, and empty.
    /// </summary>
    public static TheoryData<string> HostilePaths => new()
    {
        "/etc/passwd.ab", "../outside.ab", "ui/../../outside.ab", "ui\\evil.ab", "C:/windows.ab", "c:evil.ab", "",
    };

    [Theory]
    [MemberData(nameof(HostilePaths))]
    public void Hostile_paths_make_the_catalogue_unreadable(string path)
    {
        using var log = new LogCapture();
        // A valid entry comes first, to show that one refused path discards the whole catalogue
        // and not just its own record.
        Assert.Null(AssetCaching.ReadABConfigData(Bytes(Entry("ok.ab", "1"), Entry(path, "2")), null));
        Assert.Contains(log.Starting("版本文件内容异常，可能是写入不正确:  version:2 message:unsafe resource path", LogType.Warning),
            t => t.Contains('"' + path + '"'));
    }

    [Fact]
    public void Every_truncation_is_reported_not_thrown()
    {
        var bytes = Bytes(Entry("ui/a.ab", "abc", 7, 0, "ui/b.ab"), Entry("ui/b.ab", "d", 9));
        using var log = new LogCapture();
        // Cuts of 0 to 3 bytes cannot hold the version, so their warning reports 0. Longer cuts
        // get past it and report 2. The full length is left out because it is valid.
        for (var cut = 0; cut < bytes.Length; cut++)
            Assert.Null(AssetCaching.ReadABConfigData(bytes[..cut], null));
        Assert.Contains(log.Entries, e => e.type == LogType.Warning && e.text.StartsWith("版本文件内容异常，可能是写入不正确:  version:0 message:"));
        Assert.Contains(log.Entries, e => e.type == LogType.Warning && e.text.StartsWith("版本文件内容异常，可能是写入不正确:  version:2 message:"));
    }

    [Fact]
    public void Negative_or_huge_entry_count_is_damage()
    {
        var bytes = Bytes();
        // The record count sits at offset 4, right after the version. No records follow, so a huge
        // count must end in null rather than a large allocation or a crash.
        BitConverter.GetBytes(-1).CopyTo(bytes, 4);
        Assert.Null(AssetCaching.ReadABConfigData(bytes, null));
        BitConverter.GetBytes(int.MaxValue).CopyTo(bytes, 4);
        Assert.Null(AssetCaching.ReadABConfigData(bytes, null));
    }

    /// <summary>
    /// Three characters are cut from the end, then "_", the hash and ".ab" are added: "a/b.ab"
    /// becomes "a/b" and then "a/b_h.ab". The url must therefore have at least three characters.
    /// </summary>
    [Theory]
    [InlineData("ui/loadingview.ab", "9f3c", "ui/loadingview_9f3c.ab")]
    [InlineData("a/b.ab", "h", "a/b_h.ab")]
    [InlineData("a/b.xyz", "h", "a/b._h.ab")] // exactly 3 characters go, whatever they are
    [InlineData("assetbundleconfiglist.ab", "12", "assetbundleconfiglist_12.ab")]
    public void AppendHash_replaces_the_last_three_characters(string url, string hash, string expected) =>
        Assert.Equal(expected, AssetCaching.AppendHash(url, hash));

    [Fact]
    public void GetUrl_puts_the_hash_in_the_name_only_when_there_is_one()
    {
        // The base URL is static and shared with other tests, so it is restored even if an
        // assertion fails.
        var before = AssetCaching.remoteResUrl;
        try
        {
            AssetCaching.remoteResUrl = "http://127.0.0.1:8080/res/";
            Assert.Equal("http://127.0.0.1:8080/res/assets/android/ui/a_h1.ab", AssetCaching.GetUrl("ui/a.ab", "h1"));
            Assert.Equal("http://127.0.0.1:8080/res/assets/android/ui/a.ab", AssetCaching.GetUrl("ui/a.ab", ""));
            Assert.Equal("http://127.0.0.1:8080/res/assets/android/ui/a.ab", AssetCaching.GetUrl("ui/a.ab", null));
        }
        finally
        {
            AssetCaching.remoteResUrl = before;
        }
    }

    /// <summary>
    /// Numbers 1 and 3 of a band must map to the same thread priority, so the number within a band
    /// does not affect it.
    /// </summary>
    [Theory]
    [InlineData(AssetPriority.Low1, ThreadPriority.Low)]
    [InlineData(AssetPriority.Low3, ThreadPriority.Low)]
    [InlineData(AssetPriority.BelowNormal1, ThreadPriority.BelowNormal)]
    [InlineData(AssetPriority.BelowNormal3, ThreadPriority.BelowNormal)]
    [InlineData(AssetPriority.Normal1, ThreadPriority.Normal)]
    [InlineData(AssetPriority.Normal3, ThreadPriority.Normal)]
    [InlineData(AssetPriority.High1, ThreadPriority.High)]
    [InlineData(AssetPriority.High3, ThreadPriority.High)]
    public void Thread_priority_by_band(AssetPriority priority, ThreadPriority expected) =>
        Assert.Equal(expected, AssetCaching.ConvertThreadPriority(priority));

    [Fact]
    public void Diff_bytes_read_back_section_by_section()
    {
        // The three sections are written in a fixed order, new, changed and removed, and come back
        // in that order.
        var bytes = AssetCaching.WriteDiffBytes(new[] { Entry("n.ab", "1") }, new[] { Entry("c.ab", "2", 3, ResInfo.RawBit, "n.ab") }, new[] { "gone.ab" });
        var (added, changed, removed) = AssetCaching.ReadDiff(bytes);
        Assert.Equal("n.ab", Assert.Single(added).url);
        Assert.Equal(new[] { "n.ab" }, Assert.Single(changed).dependencies);
        Assert.Equal(new[] { "gone.ab" }, removed);
        // The diff must end exactly where its last section ends: one extra byte is invalid data,
        // and one byte less runs past the end.
        Assert.Throws<InvalidDataException>(() => AssetCaching.ReadDiff(bytes.Append((byte)0).ToArray()));
        Assert.Throws<EndOfStreamException>(() => AssetCaching.ReadDiff(bytes[..^1]));
    }
}
