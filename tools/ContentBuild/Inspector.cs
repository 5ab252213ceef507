/*
 * Reads one file of a content format and prints what it holds, either as indented JSON or, for
 * tile maps, as grid text. Inspect picks a reader by kind, and each reader adds its own fields to
 * the object that Inspect opens and closes. Catalogues, diffs and bundles may lie plain or in an
 * LZMA container, so their readers go through Unwrap first and then parse the content it hands
 * back. Tiles stands apart: it finds out by itself which of three inputs it was given. Format
 * errors from the readers leave as a BuildException that names the file and the reason.
 */
using System.Buffers.Binary;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;
using Shell.Resources;

namespace ContentBuild;

/// <summary>"inspect": prints a file of the content formats as JSON, or the reason it cannot be read.</summary>
public static class Inspector
{
    /// <summary>
    /// Cli checks a kind against this list before it calls Inspect, so a new kind needs an entry
    /// here as well as a case in the switch there.
    /// </summary>
    public static readonly string[] Kinds = { "catalogue", "diff", "container", "buildin", "bundle" };

    /// <summary>
    /// When this throws, the writer is still disposed and flushes the JSON written so far into the
    /// output, so the caller must discard the output on an exception.
    /// </summary>
    public static void Inspect(string kind, string file, Stream output, IBundlePacker packer)
    {
        if (!File.Exists(file)) throw new BuildException($"{file}: no such file");
        var bytes = File.ReadAllBytes(file);
        using var json = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        json.WriteStartObject();
        json.WriteString("file", Path.GetFullPath(file));
        try
        {
            switch (kind)
            {
                case "catalogue": Catalogue(json, file, bytes); break;
                case "diff": Diff(json, bytes); break;
                case "container": Container(json, bytes); break;
                case "buildin": Buildin(json, bytes); break;
                case "bundle": Bundle(json, bytes, packer); break;
                // A BuildException is not among the types caught below, so this message reaches
                // the caller without the "damaged" wording.
                default: throw new BuildException($"unknown kind {kind}; one of {string.Join(", ", Kinds)}");
            }
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or OverflowException)
        {
            throw new BuildException($"{file}: damaged {kind}: {Reason(e)}");
        }

        json.WriteEndObject();
        // The writer holds text back in its own buffer, so it must be flushed before the newline
        // goes straight to the stream, or the newline would come first.
        json.Flush();
        output.WriteByte((byte)'\n');
    }

    /// <summary>
    /// "inspect tiles": a designer's tile image, the bundle the build made of one, or a tile-data record with the
    /// map's size in map pixels ("1200x1200"; the record itself does not hold it), as the grid text of
    /// <see cref="Shell.World.TileData.Describe"/>.
    /// </summary>
    public static string Tiles(string file, string? size)
    {
        if (!File.Exists(file)) throw new BuildException($"{file}: no such file");
        var bytes = File.ReadAllBytes(file);
        try
        {
            Shell.World.TileData.Grid grid;
            // The order decides the reading: a .png name wins and ignores the size, a file without
            // a size is tried as a bundle, and whatever is left must be a bare record with a size.
            if (file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                grid = Shell.World.TileData.FromPng(bytes);
            }
            else if (size is null && TileBundle(bytes) is { } shipped)
            {
                grid = shipped;
            }
            else
            {
                // Nine digits at most keep each number within an int, as 999999999 is below
                // 2147483647. A missing size lands here too when the file was no tile bundle, and
                // gets the same message as a malformed one.
                var m = size is null ? null : Regex.Match(size, @"^(\d{1,9})x(\d{1,9})$");
                if (m is null || !m.Success) throw new BuildException($"{file}: a tile-data record needs the map's size in map pixels, as WIDTHxHEIGHT");
                grid = Shell.World.TileData.Decode(bytes, int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
            }

            return Path.GetFullPath(file) + "\n" + Shell.World.TileData.Describe(grid);
        }
        catch (Shell.World.TileDataException e)
        {
            throw new BuildException($"{file}: damaged tile data: {e.Message}");
        }
    }

    /// <summary>
    /// The grid of a bundle the build made of a tile image (plain or in a container): its record, sized by the mesh
    /// beside it (one mesh cell a tile; the mesh's grid size is at bytes 32 and 36 of its block). Null for any other file.
    /// </summary>
    private static Shell.World.TileData.Grid? TileBundle(byte[] bytes)
    {
        List<BundleObject> objects;
        try
        {
            var (content, _) = Unwrap(bytes, b => KilnBundlePacker.Read(b));
            // Unwrap only tests the plain bytes, so the content is read again here; for a
            // container this is the first time the decoded bytes are parsed.
            objects = KilnBundlePacker.Read(content).objects;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or OverflowException or BuildException or FormatException)
        {
            // A file that does not read as a bundle is no error at this point: null sends Tiles on
            // to ask for a map size.
            return null;
        }

        // From here on the file counts as a tile bundle, so a missing or odd mesh throws instead
        // of returning null.
        var record = objects.FirstOrDefault(o => o.name.EndsWith(".tiles.bytes", StringComparison.Ordinal));
        if (record is null) return null;
        // The mesh shares the record's name up to the suffix: "a/map.tiles.bytes" is sized by
        // "a/map.nav.bytes".
        var nav = objects.FirstOrDefault(o => o.name == record.name[..^".tiles.bytes".Length] + ".nav.bytes");
        // Two four-byte integers at 32 and 36 end at byte 40, so a shorter block cannot hold both.
        if (nav is null || nav.bytes.Length < 40) throw new Shell.World.TileDataException($"{record.name} has no navigation mesh beside it to size it");
        var columns = BinaryPrimitives.ReadInt32LittleEndian(nav.bytes.AsSpan(32));
        var rows = BinaryPrimitives.ReadInt32LittleEndian(nav.bytes.AsSpan(36));
        // The grid is checked before it is multiplied into pixels, so a damaged mesh is reported
        // by its own numbers.
        if (columns < 1 || rows < 1 || columns > 4096 || rows > 4096) throw new Shell.World.TileDataException($"the mesh beside {record.name} has a grid of {columns} × {rows}");
        return Shell.World.TileData.Decode(record.bytes, columns * Shell.World.TileData.TilePixels, rows * Shell.World.TileData.TilePixels);
    }

    private static void Catalogue(Utf8JsonWriter json, string file, byte[] bytes)
    {
        // Parsing serves as the test for plain content, and its result is dropped; the map comes
        // from the second read, which also covers decoded bytes.
        var (content, container) = Unwrap(bytes, b => Formats.ReadCatalogue(b));
        var map = Formats.ReadCatalogue(content);
        json.WriteBoolean("container", container);
        // This is the reader's constant, not a number taken from the file here.
        json.WriteNumber("formatVersion", AssetCaching.version);
        // The content version is known only from the file name: "assetbundleconfiglist_12.ab"
        // gives 12, and under another name the key is left out.
        var m = Regex.Match(Path.GetFileName(file), @"^assetbundleconfiglist_(\d+)\.ab$");
        if (m.Success) json.WriteNumber("version", long.Parse(m.Groups[1].Value));
        json.WriteNumber("count", map.Count);
        json.WriteStartArray("entries");
        foreach (var info in map.Values) Entry(json, info);
        json.WriteEndArray();
    }

    private static void Diff(Utf8JsonWriter json, byte[] bytes)
    {
        var (content, container) = Unwrap(bytes, b => AssetCaching.ReadDiff(b));
        var (added, changed, removed) = AssetCaching.ReadDiff(content);
        json.WriteBoolean("container", container);
        json.WriteStartArray("added");
        // Entries of a diff are written without a tag position; removed ones are bare paths, as
        // there is no entry to describe.
        foreach (var info in added) Entry(json, info, false);
        json.WriteEndArray();
        json.WriteStartArray("changed");
        foreach (var info in changed) Entry(json, info, false);
        json.WriteEndArray();
        json.WriteStartArray("removed");
        foreach (var path in removed) json.WriteStringValue(path);
        json.WriteEndArray();
    }

    private static void Container(Utf8JsonWriter json, byte[] bytes)
    {
        var declared = LzmaContainer.ReadDeclaredSize(bytes);
        // The first byte packs three LZMA settings as (pb * 5 + lp) * 9 + lc. For 93 that gives lc
        // 3 (93 % 9), lp 0 (10 % 5) and pb 2 (93 / 45). The dictionary size follows in the next
        // four bytes.
        var props = bytes[0];
        json.WriteString("properties", Convert.ToHexStringLower(bytes, 0, 5));
        json.WriteNumber("lc", props % 9);
        json.WriteNumber("lp", props / 9 % 5);
        json.WriteNumber("pb", props / 45);
        json.WriteNumber("dictionarySize", BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(1, 4)));
        json.WriteNumber("declaredSize", declared);
        // The length of the whole file, header included.
        json.WriteNumber("compressedSize", bytes.Length);
        // Decoding into the null stream proves the data and counts its bytes without keeping them.
        // The count is written beside the declared size, so the two can be compared.
        var decoded = LzmaContainer.DecodeTo(new MemoryStream(bytes, false), Stream.Null);
        json.WriteNumber("decodedSize", decoded);
    }

    private static void Buildin(Utf8JsonWriter json, byte[] bytes)
    {
        // The list is read as plain bytes only; a container is not unwrapped for this kind.
        var pairs = BuildinAssetManager.ReadList(bytes);
        json.WriteNumber("count", pairs.Count);
        json.WriteStartArray("pairs");
        foreach (var (path, hash) in pairs)
        {
            json.WriteStartObject();
            json.WriteString("path", path);
            json.WriteString("hash", hash);
            json.WriteEndObject();
        }

        json.WriteEndArray();
    }

    private static void Bundle(Utf8JsonWriter json, byte[] bytes, IBundlePacker packer)
    {
        var (content, container) = Unwrap(bytes, b => packer.Describe(b));
        json.WriteBoolean("container", container);
        // The packer interface describes only object names and kinds, so the bundle's name, scene
        // flag and dependencies are written just for the packer whose reader gives them.
        if (packer is KilnBundlePacker)
        {
            var (name, scene, dependencies, _) = KilnBundlePacker.Read(content);
            json.WriteString("name", name);
            json.WriteBoolean("scene", scene);
            json.WriteStartArray("dependencies");
            foreach (var d in dependencies) json.WriteStringValue(d);
            json.WriteEndArray();
        }

        json.WriteStartArray("objects");
        foreach (var (name, kind) in packer.Describe(content))
        {
            json.WriteStartObject();
            json.WriteString("name", name);
            json.WriteString("kind", kind);
            json.WriteEndObject();
        }

        json.WriteEndArray();
    }

    /// <summary>Why a file did not read, in the terms of its format: the runtime's own texts for a read past the
    /// end or a size that does not fit say nothing about the file.</summary>
    internal static string Reason(Exception e) => e switch
    {
        EndOfStreamException => "the file ends before the records it announces",
        OverflowException => "a length or size in it is out of range",
        _ => e.Message,
    };

    /// <summary>The file itself when it parses plain, else its decoded container.</summary>
    private static (byte[] content, bool container) Unwrap(byte[] bytes, Action<byte[]> parsePlain)
    {
        // Plain is tried first, the reverse of Formats.Unwrap, so bytes that parse as they are
        // never reach the decoder. Decoded content is returned unparsed, and checking it is left
        // to the caller.
        try
        {
            parsePlain(bytes);
            return (bytes, false);
        }
        catch (Exception plain) when (plain is InvalidDataException or EndOfStreamException or OverflowException)
        {
            var (content, container) = Formats.Unwrap(bytes, out var containerError);
            // Both reasons are given, because nothing tells which of the two forms the file was
            // meant to have.
            if (!container) throw new InvalidDataException($"neither plain ({Reason(plain)}) nor an LZMA container ({containerError})");
            return (content, true);
        }
    }

    // A tag position means something only in a catalogue file.
    private static void Entry(Utf8JsonWriter json, ResInfo info, bool tagPos = true)
    {
        json.WriteStartObject();
        json.WriteString("url", info.url);
        json.WriteString("hash", info.hashCode);
        json.WriteNumber("size", info.size);
        json.WriteBoolean("raw", info.raw);
        json.WriteBoolean("downloaded", info.downloaded);
        json.WriteStartArray("dependencies");
        foreach (var d in info.dependencies) json.WriteStringValue(d);
        json.WriteEndArray();
        if (tagPos) json.WriteNumber("tagPos", info.tagPos);
        json.WriteEndObject();
    }
}
