/*
 * Holds AssetCaching's catalogue codec to a plain reference: the same data goes once through
 * AssetCaching and once through FieldByField, which moves one field at a time over a ByteArray,
 * and the two results must agree. For reading, Build lays out a whole catalogue by hand for a
 * named shape, so it can hold bytes that no C# string encodes to. For writing, the input is
 * ResInfo entries, and an exception from the reference becomes the expected result. Two further
 * tests cover flags carried over from an old catalogue and the sharing of dependency lists.
 * Record, ReadEntry and WriteConfig must keep one field order: url, hash, size, tag, dependency
 * count, dependencies.
 */
using System.Text;
using Shell.Resources;
using static Shell.Tests.Resources.Catalogue;

namespace Shell.Tests.Resources;

/// <summary>The catalogue reader and writer against the general binary stream, on the values that trip up a fast path.</summary>
public class CatalogueCodecTests
{
    /// <summary>
    /// 0xC3 opens a two-byte sequence, but 0x28 is "(" and cannot continue it, and 0xFF never
    /// occurs in UTF-8. Decoded, the text is "ui/", U+FFFD, "(", U+FFFD, ".ab".
    /// </summary>
    private static readonly byte[] BadUtf8 = { (byte)'u', (byte)'i', (byte)'/', 0xC3, 0x28, 0xFF, (byte)'.', (byte)'a', (byte)'b' };

    /// <summary>One record with raw string bytes, so a test can store what no C# string encodes to.</summary>
    private static void Record(ByteArray w, byte[] url, byte[] hash, byte tag, params byte[][] dependencies)
    {
        // Strings carry a 16-bit length in bytes, not characters: "哈希" counts as 6.
        w.WriteInt16((short)url.Length);
        w.WriteBytes(url);
        w.WriteInt16((short)hash.Length);
        w.WriteBytes(hash);
        // The size is derived from the url only so that records differ: "a.ab" gives 28, and a
        // reader that mixes up records or fields shows.
        w.WriteInt32(url.Length * 7);
        w.WriteByte(tag);
        // One byte holds the count, so a record can list at most 255 dependencies.
        w.WriteByte((byte)dependencies.Length);
        foreach (var d in dependencies)
        {
            w.WriteInt16((short)d.Length);
            w.WriteBytes(d);
        }
    }

    private static byte[] U(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Each name needs its case in Build. The switch there has no default, so a misspelt name gives
    /// a catalogue without records and the comparison has nothing to compare.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "non-ascii", "bad utf-8", "many distinct dependencies", "long strings", "hashes of 32 digits", "repeated dependency lists" };

    /// <summary>
    /// Exactly 32 lower-case hex digits. The near misses are made from it: upper case, 31 digits,
    /// 33 digits, and a last character that is no hex digit.
    /// </summary>
    private const string LowerHash = "0123456789abcdef00ff00ff00ff9a9b";

    private static byte[] Build(string shape)
    {
        var output = new MemoryStream();
        using var w = new ByteArray(null, output) { useLittleEndian = true };
        // The record count stands in front of the records, so they are collected as actions first
        // and run only after the header is written.
        var records = new List<Action>();
        switch (shape)
        {
            case "non-ascii":
                records.Add(() => Record(w, U("tsbytes/界面.ab"), U("哈希"), 1, U("ui/共用.ab"), U("ui/common.ab")));
                // This dependency spells its accented letter as e plus the combining accent U+0301
                // (bytes 65 CC 81). It must come back as those two characters, not composed into
                // one.
                records.Add(() => Record(w, U("ui/é.ab"), U("x"), 2, U("ui/共用.ab"), U("ui/e\u0301.ab")));
                break;
            case "bad utf-8":
                // Invalid sequences become U+FFFD, the same in a path, a hash and a shared dependency.
                records.Add(() => Record(w, U("a.ab"), BadUtf8, 0, BadUtf8, U("ui/c.ab"), BadUtf8));
                records.Add(() => Record(w, BadUtf8, U("h"), 0, BadUtf8));
                break;
            case "many distinct dependencies":
                // Enough distinct values to grow the shared-string table several times, each seen twice.
                for (var i = 0; i < 300; i++)
                {
                    // The actions run after the loop and would share the loop variable, each
                    // seeing 300, so every one gets its own copy.
                    var n = i;
                    // The three names stay within d/0 to d/299, so values return in other
                    // positions: record 10 lists d/10, d/5 and d/289.
                    records.Add(() => Record(w, U($"e/{n}.ab"), U("h" + n), 0, U($"d/{n}.ab"), U($"d/{n / 2}.ab"), U($"d/{299 - n}.ab")));
                }

                break;
            case "hashes of 32 digits":
                // Only 32 lower-case hex digits are kept as bytes; every other text must come back as it was.
                records.Add(() => Record(w, U("a.ab"), U(LowerHash), 0));
                records.Add(() => Record(w, U("b.ab"), U(LowerHash.ToUpperInvariant()), 0));
                records.Add(() => Record(w, U("c.ab"), U(LowerHash[..31] + "g"), 0));
                records.Add(() => Record(w, U("d.ab"), U(LowerHash[..31]), 0));
                records.Add(() => Record(w, U("e.ab"), U(LowerHash + "0"), 0));
                break;
            case "repeated dependency lists":
                // The pair n % 3, n % 7 repeats every 21 records, so 5000 records hold only 21
                // different lists.
                for (var i = 0; i < 5000; i++)
                {
                    var n = i;
                    records.Add(() => Record(w, U($"e/{n}.ab"), U(LowerHash), 0, U($"d/{n % 3}.ab"), U($"d/{n % 7}.ab")));
                }

                // This list and the next join to the same text, "d/1.ab". A reader that told lists
                // apart by their joined text would give both records the same one.
                records.Add(() => Record(w, U("f.ab"), U(LowerHash), 0, U(""), U("d/1.ab")));
                records.Add(() => Record(w, U("g.ab"), U(LowerHash), 0, U("d/1.ab"), U("")));
                break;
            case "long strings":
                // 600 times 7 characters plus 4 makes 4204 bytes, still within the 16-bit length.
                var longPath = string.Concat(Enumerable.Repeat("folder/", 600)) + "x.ab";
                records.Add(() => Record(w, U(longPath), U(new string('f', 3000)), 1, U(longPath), U(longPath + "2")));
                records.Add(() => Record(w, U("b.ab"), U("1"), 0, U(longPath)));
                break;
        }

        w.WriteInt32(AssetCaching.version);
        w.WriteInt32(records.Count);
        foreach (var r in records) r();
        // Bytes still held by the writer must reach the stream before the copy is taken; w itself
        // is disposed only after the return value exists.
        w.writer!.Flush();
        return output.ToArray();
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Reads_what_the_stream_reader_reads(string shape)
    {
        var bytes = Build(shape);
        var expected = new Dictionary<string, ResInfo>();
        using (var stream = new ByteArray(new MemoryStream(bytes), null) { useLittleEndian = true })
        {
            stream.ReadInt32();
            for (var n = stream.ReadInt32(); n > 0; n--)
            {
                var info = FieldByField.ReadEntry(stream);
                expected[info.url] = info;
            }
        }

        var map = AssetCaching.ReadABConfigData(bytes, null)!;
        // Compares the keys as a sequence, so the map must also keep the order of the records in
        // the file.
        Assert.Equal(expected.Keys, map.Keys);
        foreach (var (url, e) in expected)
        {
            var a = map[url];
            // tagPos is compared too, because callers use it to overwrite the tag byte inside the
            // catalogue's bytes.
            Assert.Equal((e.hashCode, e.size, e.tagPos, e.raw, e.downloaded), (a.hashCode, a.size, a.tagPos, a.raw, a.downloaded));
            Assert.Equal(e.dependencies, a.dependencies);
        }
    }

    /// <summary>A comparer the reader cannot look up by characters, so it takes the string path.</summary>
    private sealed class PlainOrdinal : IEqualityComparer<string>
    {
        public bool Equals(string? x, string? y) => string.Equals(x, y, StringComparison.Ordinal);

        /// <summary>
        /// string.GetHashCode is ordinal like Equals above, so equal keys land in the same bucket.
        /// </summary>
        public int GetHashCode(string obj) => obj.GetHashCode();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reading_against_the_old_catalogue_keeps_flags_whatever_its_comparer(bool plainComparer)
    {
        var read = AssetCaching.ReadABConfigData(Bytes(
            Entry("a.ab", "x", tag: ResInfo.DownloadedBit),
            Entry("b.ab", "y", tag: ResInfo.DownloadedBit),
            Entry("界面.ab", "哈希", tag: ResInfo.DownloadedBit),
            Entry("c.ab", "z")), null)!;
        var old = plainComparer ? new Dictionary<string, ResInfo>(read, new PlainOrdinal()) : read;
        // The flag follows the url and needs an equal hash: a.ab keeps it, b.ab loses it with its
        // new hash, c.ab never had it. d.ab has the hash of a.ab but is a new url, so it gets
        // none.
        var bytes = Bytes(Entry("a.ab", "x"), Entry("b.ab", "y2"), Entry("界面.ab", "哈希", tag: ResInfo.RawBit), Entry("c.ab", "z"), Entry("d.ab", "x"));

        var map = AssetCaching.ReadABConfigData(bytes, old)!;

        var expected = new (string url, string hash, bool downloaded)[]
        {
            ("a.ab", "x", true), ("b.ab", "y2", false), ("界面.ab", "哈希", true), ("c.ab", "z", false), ("d.ab", "x", false),
        };
        Assert.Equal(expected, map.Values.Select(e => (e.url, e.hashCode, e.downloaded)));
        // a.ab is laid down here without the downloaded bit, so a match means the reader also
        // patched the tag byte in the array it was given.
        foreach (var info in map.Values) Assert.Equal(info.GetNewTag(), bytes[info.tagPos]);
        Assert.True(map["界面.ab"].raw);
    }

    public static TheoryData<string> WriteShapes => new() { "plain", "non-ascii", "null hash", "count past 16 bits", "255 dependencies", "256 dependencies", "hashes of 32 digits" };

    /// <summary>
    /// "256 dependencies" has no arm of its own and falls to the last one, as would any unknown
    /// name. It is one more than the count byte holds, so it must fail. The 70,000 characters leave
    /// 70,000 - 65,536 = 4,464 in the 16-bit length.
    /// </summary>
    private static ResInfo[] WriteEntries(string shape) => shape switch
    {
        "plain" => new[] { Entry("ui/a.ab", "9f3c", 12, ResInfo.RawBit, "ui/common.ab"), Entry("b.ab", "", 0, ResInfo.DownloadedBit) },
        "non-ascii" => new[] { Entry("tsbytes/界面.ab", "哈希", 1, 0, "ui/共用.ab") },
        "null hash" => new[] { new ResInfo("a.ab", null!, 1, null, 0, 0) },
        // The count keeps the low 16 bits of the UTF-8 length and every byte is still written.
        "count past 16 bits" => new[] { Entry("a.ab", new string('h', 70_000)), Entry("b.ab", "1") },
        "hashes of 32 digits" => new[] { Entry("a.ab", LowerHash), Entry("b.ab", LowerHash.ToUpperInvariant()), Entry("c.ab", LowerHash[..31]) },
        "255 dependencies" => new[] { Entry("a.ab", "1", 1, 0, Enumerable.Range(0, 255).Select(i => $"d/{i}.ab").ToArray()) },
        _ => new[] { Entry("a.ab", "1", 1, 0, Enumerable.Range(0, 256).Select(i => $"d/{i}.ab").ToArray()) },
    };

    [Theory]
    [MemberData(nameof(WriteShapes))]
    public void Writes_what_the_stream_writer_writes(string shape)
    {
        var entries = WriteEntries(shape).Select(e => new KeyValuePair<string, ResInfo>(e.url, e)).ToList();
        var output = new MemoryStream();
        Exception? expectedError = null;
        try
        {
            using var stream = new ByteArray(null, output) { useLittleEndian = true };
            FieldByField.WriteConfig(stream, entries);
        }
        catch (Exception e)
        {
            expectedError = e;
        }

        // When the reference throws, the codec must throw the same exact type with the same
        // message; otherwise the bytes must match.
        if (expectedError != null)
        {
            var error = Assert.Throws(expectedError.GetType(), () => AssetCaching.WriteConfigBytes(entries));
            Assert.Equal(expectedError.Message, error.Message);
        }
        else
        {
            Assert.Equal(output.ToArray(), AssetCaching.WriteConfigBytes(entries));
        }
    }

    [Fact]
    public void Entries_with_the_same_dependencies_share_one_list_and_equal_hashes_compare_equal()
    {
        var map = AssetCaching.ReadABConfigData(Bytes(
            Entry("a.ab", LowerHash, 1, 0, "ui/common.ab", "ui/atlas.ab"),
            Entry("b.ab", LowerHash, 1, 0, "ui/common.ab", "ui/atlas.ab"),
            Entry("c.ab", LowerHash.ToUpperInvariant(), 1, 0, "ui/atlas.ab", "ui/common.ab")), null)!;
        // c.ab names the same two files in the other order, which makes it a different list.
        Assert.Same(map["a.ab"].dependencies, map["b.ab"].dependencies);
        Assert.NotSame(map["a.ab"].dependencies, map["c.ab"].dependencies);
        Assert.True(ResInfo.SameHash(map["a.ab"], map["b.ab"]));
        Assert.False(ResInfo.SameHash(map["a.ab"], map["c.ab"]));
        Assert.True(ResInfo.SameHash(map["a.ab"], new ResInfo("x.ab", LowerHash, 0, null, 0, 0)));
        Assert.Equal(LowerHash, map["a.ab"].hashCode);
        // Setting one entry's hash must replace what was read for it, in the comparison as well as
        // in the text.
        map["b.ab"].hashCode = "2";
        Assert.False(ResInfo.SameHash(map["a.ab"], map["b.ab"]));
        Assert.Equal("2", map["b.ab"].hashCode);
    }

    /// <summary>
    /// The record layout written down field by field through the general stream reader and writer: the reference
    /// the app's one codec (CatalogueReader / CatalogueWriter) is held to.
    /// </summary>
    private static class FieldByField
    {
        /// <summary>
        /// Expects the stream at the start of a record and leaves it at the start of the next one.
        /// </summary>
        public static ResInfo ReadEntry(ByteArray stream)
        {
            var url = stream.ReadString();
            AssetCaching.CheckSafePath(url);
            var hash = stream.ReadString() ?? "";
            var size = stream.ReadInt32();
            // Taken before the tag is read, so it is the offset of the tag byte itself.
            var tagPos = (int)stream.ReadPosition;
            var tag = stream.ReadByte();
            int count = stream.ReadByte();
            var dependencies = count == 0 ? Array.Empty<string>() : new string[count];
            for (var i = 0; i < count; i++) dependencies[i] = stream.ReadString() ?? "";
            return new ResInfo(url!, hash, size, dependencies, tagPos, tag);
        }

        public static void WriteConfig(ByteArray stream, IReadOnlyCollection<KeyValuePair<string, ResInfo>> entries)
        {
            stream.WriteInt32(AssetCaching.version);
            stream.WriteInt32(entries.Count);
            foreach (var (url, info) in entries)
            {
                // Checked before the entry's first byte, but entries before it are already
                // written, so the output is incomplete after a throw.
                if (info.dependencies.Length > 255)
                    throw new InvalidDataException($"{url} has {info.dependencies.Length} dependencies, at most 255 fit");
                stream.WriteString(url);
                stream.WriteString(info.hashCode);
                stream.WriteInt32(info.size);
                stream.WriteByte(info.GetNewTag());
                stream.WriteByte((byte)info.dependencies.Length);
                foreach (var dependency in info.dependencies) stream.WriteString(dependency);
            }
        }
    }
}
