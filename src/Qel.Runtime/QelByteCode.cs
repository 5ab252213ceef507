using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Acornima.Ast;

namespace Qel.Runtime;

/// <summary>
/// The library's byte-code format. Jint has no serialisable compiled form, so a byte-code file holds the
/// chunk exactly as it parsed at build time, keyed by a digest of its content; loading looks the key up in a
/// process-wide cache of parsed chunks (after checking the digest) and parses only on a miss, so byte code never loads slower than source
/// and repeated loads (a second engine, a reloaded module) skip the parser.
/// </summary>
/// <remarks>
/// Layout (integers little-endian): 0xFF, format version, two reserved bytes, 16-byte key (the first half of
/// SHA-256 over the name's bytes, a 0 byte and the source's bytes), u32 name length, name (UTF-8),
/// u32 source length, source (UTF-8). A chunk is a function body: top-level <c>return</c> is allowed and
/// its declarations are local to it.
/// </remarks>
public static class QelByteCode
{
    public const byte Magic = 0xFF;
    public const byte FormatVersion = 1;
    private const int HeaderSize = 4 + 16;
    private const int CacheLimit = 1024;

    private static readonly ConcurrentDictionary<UInt128, Prepared<Script>> Cache = new();

    /// <summary>True for at least two bytes whose first is 0xFF; anything else is source text.</summary>
    public static bool IsByteCode(ReadOnlySpan<byte> data) => data.Length >= 2 && data[0] == Magic;

    /// <summary>Parses <paramref name="utf8Source"/> as a chunk and writes its byte code. A syntax error throws
    /// <see cref="QelException"/> and nothing is written.</summary>
    public static byte[] Compile(ReadOnlySpan<byte> utf8Source, string chunkName)
    {
        var source = Encoding.UTF8.GetString(utf8Source);
        Prepared<Script> prepared;
        try
        {
            prepared = PrepareChunk(source, chunkName);
        }
        catch (QelException ex)
        {
            throw new QelException(chunkName + ": " + ex.Message, ex);
        }
        var name = Encoding.UTF8.GetBytes(chunkName);
        var src = Encoding.UTF8.GetBytes(source);
        var output = new byte[HeaderSize + 4 + name.Length + 4 + src.Length];
        output[0] = Magic;
        output[1] = FormatVersion;
        var key = Key(name, src);
        BinaryPrimitives.WriteUInt128LittleEndian(output.AsSpan(4), key);
        var p = HeaderSize;
        BinaryPrimitives.WriteInt32LittleEndian(output.AsSpan(p), name.Length);
        name.CopyTo(output, p + 4);
        p += 4 + name.Length;
        BinaryPrimitives.WriteInt32LittleEndian(output.AsSpan(p), src.Length);
        src.CopyTo(output, p + 4);
        Remember(key, prepared);
        return output;
    }

    /// <summary>The chunk name stored in byte code, or null when <paramref name="data"/> is not valid byte code.</summary>
    public static string? ChunkName(ReadOnlySpan<byte> data)
    {
        return TrySplit(data, out _, out var name, out _, out _) ? Encoding.UTF8.GetString(data.Slice(name.Start, name.Length)) : null;
    }

    internal static Prepared<Script> Load(byte[] data)
    {
        if (!TrySplit(data, out var key, out var name, out var src, out var error)) throw new QelException(error);
        var nameSpan = data.AsSpan(name.Start, name.Length);
        var srcSpan = data.AsSpan(src.Start, src.Length);
        // Checked on every load, hit or miss: a digest costs a small fraction of a parse, and a damaged file
        // must fail rather than run whatever an intact copy left in the cache.
        if (Key(nameSpan, srcSpan) != key) throw new QelException("byte code damaged: content does not match its key");
        if (Cache.TryGetValue(key, out var prepared)) return prepared;
        prepared = PrepareChunk(Encoding.UTF8.GetString(srcSpan), Encoding.UTF8.GetString(nameSpan));
        Remember(key, prepared);
        return prepared;
    }

    private static bool TrySplit(ReadOnlySpan<byte> data, out UInt128 key, out (int Start, int Length) name,
        out (int Start, int Length) src, out string error)
    {
        key = default;
        name = src = default;
        if (data.Length < HeaderSize + 8 || data[0] != Magic)
        {
            error = "not byte code";
            return false;
        }
        if (data[1] != FormatVersion)
        {
            error = $"byte code format {data[1]} not supported (this engine reads {FormatVersion})";
            return false;
        }
        key = BinaryPrimitives.ReadUInt128LittleEndian(data[4..]);
        var p = HeaderSize;
        var n = BinaryPrimitives.ReadInt32LittleEndian(data[p..]);
        if (n < 0 || n > data.Length - p - 8)
        {
            error = "byte code truncated";
            return false;
        }
        name = (p + 4, n);
        p += 4 + n;
        var m = BinaryPrimitives.ReadInt32LittleEndian(data[p..]);
        if (m < 0 || m != data.Length - p - 4)
        {
            error = "byte code truncated";
            return false;
        }
        src = (p + 4, m);
        error = "";
        return true;
    }

    private static UInt128 Key(ReadOnlySpan<byte> name, ReadOnlySpan<byte> src)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        h.AppendData(name);
        h.AppendData([0]);
        h.AppendData(src);
        Span<byte> digest = stackalloc byte[32];
        h.GetHashAndReset(digest);
        return BinaryPrimitives.ReadUInt128LittleEndian(digest);
    }

    /// <summary>Forgets every parsed chunk (benchmarks measure cold loads with it).</summary>
    internal static void ClearCache() => Cache.Clear();

    private static void Remember(UInt128 key, Prepared<Script> prepared)
    {
        if (Cache.Count >= CacheLimit) Cache.Clear();
        Cache[key] = prepared;
    }

    private const string ChunkHead = "(function(){";
    private const string ModuleHead = "(function(require,exports,module,__filename,__dirname){";

    /// <summary>How many characters each script name's wrapper puts before its first line: the engine counts the
    /// columns of line 1 from the wrapper, the author from the script.</summary>
    private static readonly ConcurrentDictionary<string, int> HeadLengths = new(StringComparer.Ordinal);

    /// <summary>Column <paramref name="column"/> (1-based) of line 1 of the named script as the engine reports it,
    /// as the author counts it.</summary>
    internal static int AuthorColumn(string name, int column) =>
        HeadLengths.TryGetValue(name, out var head) && column > head ? column - head : column;

    /// <summary>Parses a chunk: the text becomes the body of a function without parameters.</summary>
    internal static Prepared<Script> PrepareChunk(string source, string name)
    {
        try
        {
            HeadLengths[name] = ChunkHead.Length;
            return Engine.PrepareScript(ChunkHead + source + "\n})", name);
        }
        catch (Exception ex) when (ex is not QelException)
        {
            throw new QelException(ex.Message, ex);
        }
    }

    /// <summary>Parses module text as a function of (require, exports, module, __filename, __dirname).</summary>
    internal static Prepared<Script> PrepareModule(string source, string name)
    {
        try
        {
            HeadLengths[name] = ModuleHead.Length;
            return Engine.PrepareScript(ModuleHead + source + "\n})", name);
        }
        catch (Exception ex)
        {
            throw new QelException(ex.Message, ex);
        }
    }
}
