/*
 * Builds a ResInfo catalogue for loader tests and installs it in ResLoader's static dictionaries.
 * Bundle, Raw and Remote all go through Add, which makes the bytes, writes them under the
 * persistent folder unless told not to, and records the entry in map. ResLoader holds that same
 * dictionary, so entries added later are seen at once, and constructing another LocalCatalogue
 * replaces this one for the whole process.
 */
using System.Security.Cryptography;
using Kiln;
using Shell.Resources;

namespace Shell.Tests.Resources.Loader;

/// <summary>A catalogue made in the test: small bundles and raw files written into the data folder, marked downloaded.</summary>
public sealed class LocalCatalogue
{
    private readonly string persistent;
    public readonly Dictionary<string, ResInfo> map = new();

    public LocalCatalogue(string persistent)
    {
        this.persistent = persistent;
        ResLoader.assetbundlePathDictionary = map;
        ResLoader.assetbundlePathDictionaryBackup = map;
    }

    public ResInfo Bundle(string path, params string[] dependencies) => Add(path, false, true, dependencies);

    public ResInfo Raw(string path, params string[] dependencies) => Add(path, true, true, dependencies);

    /// <summary>An entry that is listed but neither on the device nor built in.</summary>
    public ResInfo Remote(string path) => Add(path, false, false, Array.Empty<string>(), write: false);

    private ResInfo Add(string path, bool raw, bool downloaded, string[] dependencies, bool write = true)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var stored = raw
            ? System.Text.Encoding.UTF8.GetBytes("raw " + path)
            : new AssetBundleBuilder(path).AddText("assets/assetsources/" + name + ".txt", "text of " + path).ToBytes();
        if (write)
        {
            var file = Path.Combine(persistent, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, stored);
        }

        var tag = (byte)((downloaded ? ResInfo.DownloadedBit : 0) | (raw ? ResInfo.RawBit : 0));
        // Hash and size come from the same bytes that go to disk, so a written file matches its
        // entry. A remote entry carries them too, for bytes that were never written.
        var info = new ResInfo(path, Convert.ToHexStringLower(MD5.HashData(stored)), stored.Length, dependencies, 0, tag);
        map[path] = info;
        return info;
    }
}
