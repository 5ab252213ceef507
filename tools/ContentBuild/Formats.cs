using Shell.Resources;

namespace ContentBuild;

/// <summary>Strict readers for the tools: a damaged file throws with the reason instead of logging.</summary>
public static class Formats
{
    /// <summary>A catalogue in full: format version 2, the entries, and nothing after them.</summary>
    public static Dictionary<string, ResInfo> ReadCatalogue(byte[] bytes) => AssetCaching.ReadCatalogueStrict(bytes);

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
