namespace Shell.Resources;

/// <summary>
/// The list of files shipped in the package ("buildin.bytes"): a little-endian count, then pairs of
/// resource path and hash. The pair for the catalogue holds the shipped catalogue's version instead.
/// The start-up work of the store joins this class from its own file.
/// </summary>
public partial class BuildinAssetManager
{
    public const string buildinListName = "buildin.bytes";

    /// <summary>Built-in files: resource path to hash.</summary>
    public static readonly Dictionary<string, string> abList = new(1024);

    public static string? GetAssetHashCode(string path) => abList.TryGetValue(path, out var hash) ? hash : null;

    /// <summary>Parses a built-in list; a damaged list fails with the read error.</summary>
    public static List<KeyValuePair<string, string>> ReadList(byte[] bytes)
    {
        using var stream = new ByteArray(bytes, null) { useLittleEndian = true };
        var count = stream.ReadInt32();
        if (count < 0 || count > bytes.Length / 4)
            throw new InvalidDataException($"built-in list declares {count} pairs in {bytes.Length} bytes");
        var pairs = new List<KeyValuePair<string, string>>(count);
        for (var i = 0; i < count; i++)
        {
            var path = stream.ReadString() ?? "";
            var hash = stream.ReadString() ?? "";
            pairs.Add(new(path, hash));
        }

        return pairs;
    }

    public static byte[] WriteList(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        var list = pairs.ToList();
        var output = new MemoryStream();
        using (var stream = new ByteArray(null, output) { useLittleEndian = true })
        {
            stream.WriteInt32(list.Count);
            foreach (var (path, hash) in list)
            {
                stream.WriteString(path);
                stream.WriteString(hash);
            }
        }

        return output.ToArray();
    }
}
