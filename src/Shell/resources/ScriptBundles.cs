using Kiln;

namespace Shell.Resources;

/// <summary>Where the script engine's files come from in a booted app: the loaded script bundles.</summary>
public static class ScriptBundles
{
    /// <summary>Reads "tsbytes/…/name.bytes" out of its loaded script bundle: a module directly under "tsbytes/"
    /// is a bundle of its own, one in a subfolder lives in the bundle named after that folder.</summary>
    public static byte[] readScript(string path)
    {
        var slash = path.LastIndexOf('/');
        var folder = slash < 0 ? "" : path[..slash];
        var bundle = folder == "tsbytes" ? path : folder;
        var asset = ResLoader.LoadAsset(bundle) ?? throw new FileNotFoundException("no script bundle loaded for " + path);
        // A script's source map is optional: scripts written as they run have none.
        if (path.EndsWith(".map", StringComparison.Ordinal) && asset.assetBundle?.Contains(Asset.ObjectName(path)) != true) return null!;
        if (asset.Load(path) is not TextAsset text) throw new FileNotFoundException("no script " + path + " in " + asset.path);
        return text.bytes;
    }
}
