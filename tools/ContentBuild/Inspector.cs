using System.Buffers.Binary;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;
using Shell.Resources;

namespace ContentBuild;

/// <summary>"inspect": prints a file of the content formats as JSON, or the reason it cannot be read.</summary>
public static class Inspector
{
    public static readonly string[] Kinds = { "catalogue", "diff", "container", "buildin", "bundle" };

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
                default: throw new BuildException($"unknown kind {kind}; one of {string.Join(", ", Kinds)}");
            }
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or OverflowException)
        {
            throw new BuildException($"{file}: damaged {kind}: {Reason(e)}");
        }

        json.WriteEndObject();
        json.Flush();
        output.WriteByte((byte)'\n');
    }

    private static void Catalogue(Utf8JsonWriter json, string file, byte[] bytes)
    {
        var (content, container) = Unwrap(bytes, b => Formats.ReadCatalogue(b));
        var map = Formats.ReadCatalogue(content);
        json.WriteBoolean("container", container);
        json.WriteNumber("formatVersion", AssetCaching.version);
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
        var props = bytes[0];
        json.WriteString("properties", Convert.ToHexStringLower(bytes, 0, 5));
        json.WriteNumber("lc", props % 9);
        json.WriteNumber("lp", props / 9 % 5);
        json.WriteNumber("pb", props / 45);
        json.WriteNumber("dictionarySize", BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(1, 4)));
        json.WriteNumber("declaredSize", declared);
        json.WriteNumber("compressedSize", bytes.Length);
        var decoded = LzmaContainer.DecodeTo(new MemoryStream(bytes, false), Stream.Null);
        json.WriteNumber("decodedSize", decoded);
    }

    private static void Buildin(Utf8JsonWriter json, byte[] bytes)
    {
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
        try
        {
            parsePlain(bytes);
            return (bytes, false);
        }
        catch (Exception plain) when (plain is InvalidDataException or EndOfStreamException or OverflowException)
        {
            var (content, container) = Formats.Unwrap(bytes, out var containerError);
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
