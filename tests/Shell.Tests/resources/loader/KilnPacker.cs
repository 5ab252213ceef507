/*
 * Turns content objects into entries of an engine bundle and returns its bytes, with the
 * dependencies recorded by name.
 */
using ContentBuild;
using Kiln;

namespace Shell.Tests.Resources.Loader;

/// <summary>Packs the content build's objects into engine bundles, so the loader loads what a user's client would.</summary>
public sealed class KilnPacker : IBundlePacker
{
    public byte[] Pack(string bundleName, IReadOnlyList<string> dependencies, IReadOnlyList<BundleObject> objects)
    {
        var builder = new AssetBundleBuilder(bundleName);
        foreach (var dependency in dependencies) builder.AddDependency(dependency);
        foreach (var o in objects)
        {
            switch (o.kind)
            {
                case "texture":
                    builder.AddImageFile(o.name, o.bytes);
                    break;
                case "layout":
                    builder.AddLayout(o.name, System.Text.Encoding.UTF8.GetString(o.bytes));
                    break;
                case "scene":
                    builder.AddScene(o.name, System.Text.Encoding.UTF8.GetString(o.bytes));
                    break;
                // A kind without its own case is packed as text with its bytes unchanged and
                // raises no error, so a new kind that needs decoding, as layouts and scenes do
                // from UTF-8, must get a case here.
                default:
                    builder.AddText(o.name, o.bytes);
                    break;
            }
        }

        return builder.ToBytes();
    }

    public IReadOnlyList<(string name, string kind)> Describe(byte[] bundle) => throw new NotSupportedException("the tests pack bundles, they do not inspect them");
}
