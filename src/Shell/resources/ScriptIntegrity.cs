using System.Security.Cryptography;

namespace Shell.Resources;

/// <summary>Checks cached script bundles against the catalogue's hash before they are run.</summary>
public static class ScriptIntegrity
{
    /// <summary>An error naming the first downloaded script bundle whose file does not match its hash, or null.</summary>
    public static string? FindMismatch(IEnumerable<string> paths)
    {
        var map = ResLoader.assetbundlePathDictionary;
        if (map == null) return null;
        foreach (var path in paths)
        {
            var key = ResLoader.GetNewPathExt(path)!;
            if (!map.TryGetValue(key, out var info) || info.isBuildin || !info.downloaded) continue;
            if (ResLoader.assets.TryGetValue(key, out var loaded) && loaded.loaded) continue;
            var file = AssetCaching.persistentDataPath + "/" + info.url;
            string actual;
            try
            {
                using var s = File.OpenRead(file);
                actual = Convert.ToHexStringLower(MD5.HashData(s));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                actual = "";
            }

            if (string.Equals(actual, info.hashCode, StringComparison.OrdinalIgnoreCase)) continue;
            info.downloaded = false;
            AssetCaching.SetFileDownloaded(info.tagPos, info.GetNewTag());
            return "script bundle " + key + " does not match its catalogue hash";
        }

        return null;
    }
}
