namespace Qel;

/// <summary>Reads one script file by path; the only way scripts are read.</summary>
public delegate byte[] deleg_readscript(string path);

/// <summary>Receives engine-level error messages.</summary>
public delegate void deleg_bug_report(string message);

/// <summary>Settings of one engine, shared by reference with the module search and the built-in functions.</summary>
public sealed class CommonArgs
{
    public string workSpace = "";
    public string ext = "";
    public deleg_readscript? readScript;
    public deleg_bug_report? bugReport;
}

public static class ByteCode
{
    /// <summary>True when <paramref name="src"/> holds at least 2 bytes and the first is 0xFF.</summary>
    public static bool IsByteCode(byte[]? src) => src is { Length: >= 2 } && src[0] == 0xFF;

    /// <summary>Byte code of a script (what the content build writes); a syntax error throws and writes nothing.</summary>
    public static byte[] Compile(byte[] source, string chunkName) => Native.dumpbytecode(source, chunkName);

    /// <summary>Byte code of the engine's start-up script, which the content build ships as "qel/inner" beside the game's scripts.</summary>
    public static byte[] InnerScript() => Native.dumpbytecode(Native.innerscript(), "qel/inner");
}
