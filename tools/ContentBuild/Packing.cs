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
