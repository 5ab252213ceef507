using Shell.Resources;

namespace ContentBuild;

/// <summary>Strict readers for the tools: a damaged file throws with the reason instead of logging.</summary>
public static class Formats
{
    /// <summary>A catalogue in full: format version 2, the entries, and nothing after them.</summary>
    public static Dictionary<string, ResInfo> ReadCatalogue(byte[] bytes)
    {
        using var stream = new ByteArray(bytes, null) { useLittleEndian = true };
        var format = stream.ReadInt32();
        if (format != AssetCaching.version) throw new InvalidDataException($"catalogue format version {format}, expected {AssetCaching.version}");
        var count = stream.ReadInt32();
        if (count < 0) throw new InvalidDataException($"catalogue declares {count} entries");
        var map = new Dictionary<string, ResInfo>();
        for (var i = 0; i < count; i++)
        {
            var info = AssetCaching.ReadEntry(stream);
            map[info.url] = info;
        }

        if (stream.ReadPosition != stream.ReadLength)
            throw new InvalidDataException($"{stream.ReadLength - stream.ReadPosition} bytes after the last of {count} entries");
        return map;
    }

    /// <summary>
    /// The content of a file that may be held plain (as the persistent folder holds a catalogue) or in an
    /// LZMA container (as the server and the package hold it): a container that decodes wins.
    /// </summary>
    public static (byte[] bytes, bool container) Unwrap(byte[] file, out string? containerError)
    {
        containerError = null;
        try
        {
            return (LzmaContainer.Decode(file, AssetCaching.maxDecompressSize), true);
        }
        catch (Exception e) when (e is InvalidDataException or OverflowException)
        {
            containerError = Inspector.Reason(e);
            return (file, false);
        }
    }
}
