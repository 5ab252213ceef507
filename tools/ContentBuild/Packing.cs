using System.Text;
using Shell.Resources;

namespace ContentBuild;

/// <summary>One named object going into a bundle.</summary>
public sealed record BundleObject(string name, string kind, string sourcePath, byte[] bytes);

/// <summary>
/// Turns the objects of one bundle into the bundle file, and reads a bundle back for "inspect".
/// This is the only place that knows the bundle file format.
/// </summary>
public interface IBundlePacker
{
    /// <summary>The bundle file of <paramref name="bundleName"/> (a resource path) holding <paramref name="objects"/>.</summary>
    byte[] Pack(string bundleName, IReadOnlyList<string> dependencies, IReadOnlyList<BundleObject> objects);

    IReadOnlyList<(string name, string kind)> Describe(byte[] bundle);
}

/// <summary>Turns a script's source into what the bundle stores (byte code once the script layer makes it).</summary>
public interface IScriptCompiler
{
    byte[] Compile(string path, byte[] source);
}

/// <summary>
/// Scripts as byte code of the script engine, named by the path the script reader asks for; a syntax
/// error stops the build with the engine's message.
/// </summary>
public sealed class ByteCodeScripts : IScriptCompiler
{
    public byte[] Compile(string path, byte[] source)
    {
        try
        {
            return Qel.ByteCode.Compile(source, path);
        }
        catch (Qel.Runtime.QelException e)
        {
            throw new BuildException("script does not compile: " + e.Message);
        }
    }
}

/// <summary>Scripts stored as their UTF-8 source (the engine runs both); handy for reading a build.</summary>
public sealed class SourceScripts : IScriptCompiler
{
    public byte[] Compile(string path, byte[] source) => source;
}

/// <summary>
/// Stand-in bundle layout until the engine's bundle writer is in: "KBI0", then a little-endian count and
/// per object its name, kind and length-prefixed bytes. Deterministic: objects keep the given order.
/// </summary>
public sealed class InterimBundlePacker : IBundlePacker
{
    private static readonly byte[] Magic = "KBI0"u8.ToArray();

    public byte[] Pack(string bundleName, IReadOnlyList<string> dependencies, IReadOnlyList<BundleObject> objects)
    {
        var output = new MemoryStream();
        output.Write(Magic);
        using (var stream = new ByteArray(null, output) { useLittleEndian = true })
        {
            stream.WriteInt32(objects.Count);
            foreach (var o in objects)
            {
                stream.WriteString(o.name);
                stream.WriteString(o.kind);
                stream.WriteInt32(o.bytes.Length);
                stream.WriteBytes(o.bytes);
            }
        }

        return output.ToArray();
    }

    public IReadOnlyList<(string name, string kind)> Describe(byte[] bundle) => Read(bundle).Select(o => (o.name, o.kind)).ToList();

    /// <summary>The objects of a bundle with their bytes; a damaged bundle fails with the reason.</summary>
    public List<BundleObject> Read(byte[] bundle)
    {
        if (bundle.Length < 8 || !bundle.AsSpan(0, 4).SequenceEqual(Magic))
            throw new InvalidDataException("not a bundle: the file does not start with " + Encoding.ASCII.GetString(Magic));
        using var stream = new ByteArray(bundle, null) { useLittleEndian = true, ReadPosition = 4 };
        var count = stream.ReadInt32();
        if (count < 0) throw new InvalidDataException($"bundle declares {count} objects");
        var result = new List<BundleObject>();
        for (var i = 0; i < count; i++)
        {
            var name = stream.ReadString() ?? "";
            var kind = stream.ReadString() ?? "";
            var length = stream.ReadInt32();
            if (length < 0 || length > stream.ReadLength - stream.ReadPosition)
                throw new InvalidDataException($"object {name} declares {length} bytes, past the end of the bundle");
            result.Add(new BundleObject(name, kind, "", stream.ReadBytes(length)));
        }

        if (stream.ReadPosition != stream.ReadLength) throw new InvalidDataException("bytes after the last object of the bundle");
        return result;
    }
}
