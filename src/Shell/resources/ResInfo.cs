namespace Shell.Resources;

/// <summary>One catalogue entry: a resource file with its hash, size, flags and dependencies.</summary>
public sealed class ResInfo
{
    public const byte DownloadedBit = 1;
    public const byte RawBit = 2;

    /// <summary>A raw byte file rather than an asset bundle (tag bit 1).</summary>
    public bool raw;

    // The build's hashes are 32 lower-case hex digits: kept as their 16 bytes, the text made when asked for.
    // Any other text (older or hand-made catalogues) is kept as it is.
    // Two halves rather than a UInt128 field: that type is 16-byte aligned, which pads every entry.
    private ulong hashHigh;
    private ulong hashLow;
    private bool isPacked;

    private UInt128 packedHash
    {
        get => new(hashHigh, hashLow);
        set
        {
            hashHigh = (ulong)(value >> 64);
            hashLow = (ulong)value;
        }
    }
    private string? hashText;

    /// <summary>Content hash from the build; compared only for equality, and part of the server file name.</summary>
    public string hashCode
    {
        get => hashText ??= FormatHash(packedHash);
        set
        {
            if (value != null && TryPackHash(value, out var packed))
            {
                packedHash = packed;
                isPacked = true;
                hashText = null;
            }
            else
            {
                isPacked = false;
                hashText = value ?? "";
            }
        }
    }

    /// <summary>Whether two entries carry the same hash (equal texts), without making either text.</summary>
    public static bool SameHash(ResInfo a, ResInfo b) =>
        a.isPacked && b.isPacked ? a.hashHigh == b.hashHigh && a.hashLow == b.hashLow : a.hashCode == b.hashCode;

    /// <summary>The hash as 16 bytes when it is 32 lower-case hex digits (what a writer can copy without the text).</summary>
    internal bool TryGetPackedHash(out UInt128 value)
    {
        value = packedHash;
        return isPacked;
    }

    internal void SetPackedHash(UInt128 value)
    {
        packedHash = value;
        isPacked = true;
        hashText = null;
    }

    internal static bool TryPackHash(string text, out UInt128 value)
    {
        value = default;
        if (text.Length != 32) return false;
        UInt128 v = 0;
        foreach (var c in text)
        {
            var d = HexDigit(c);
            if (d < 0) return false;
            v = (v << 4) | (uint)d;
        }

        value = v;
        return true;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static bool TryPackHash(ReadOnlySpan<byte> ascii, out UInt128 value)
    {
        value = default;
        // The runtime's hex decoder is vectorised but takes upper case too, which must stay text.
        if (ascii.Length != 32 || ascii.IndexOfAnyInRange((byte)'A', (byte)'Z') >= 0) return false;
        Span<byte> raw = stackalloc byte[16];
        if (Convert.FromHexString(ascii, raw, out _, out _) != System.Buffers.OperationStatus.Done) return false;
        value = System.Buffers.Binary.BinaryPrimitives.ReadUInt128BigEndian(raw);
        return true;
    }

    // Lower-case only: an upper-case hash must come back as it was written.
    private static int HexDigit(char c) => c is >= '0' and <= '9' ? c - '0' : c is >= 'a' and <= 'f' ? c - 'a' + 10 : -1;

    internal static void FormatHash(UInt128 value, Span<byte> ascii)
    {
        for (var i = 31; i >= 0; i--)
        {
            var d = (int)(value & 15);
            ascii[i] = (byte)(d < 10 ? '0' + d : 'a' + d - 10);
            value >>= 4;
        }
    }

    private static string FormatHash(UInt128 value) => string.Create(32, value, static (chars, v) =>
    {
        for (var i = 31; i >= 0; i--)
        {
            var d = (int)(v & 15);
            chars[i] = (char)(d < 10 ? '0' + d : 'a' + d - 10);
            v >>= 4;
        }
    });

    public int size;

    /// <summary>The resource path, also the catalogue key.</summary>
    public string url;

    public string[] dependencies;

    /// <summary>A copy with this hash is in the persistent folder (tag bit 0).</summary>
    public bool downloaded;

    /// <summary>Run time only: some request is downloading or loading this entry.</summary>
    public bool isDownloadOrLoad;

    /// <summary>Offset of the tag byte in the cached catalogue file; 0 when the entry is not from that file.</summary>
    public int tagPos;

    public bool getBuildinHashCode;
    public bool _isBuildin;

    /// <summary>An entry whose hash is already packed (the catalogue reader).</summary>
    internal ResInfo(string url, UInt128 hash, int size, string[] dependencies, int tagPos, byte tag)
    {
        this.url = url;
        packedHash = hash;
        isPacked = true;
        this.size = size;
        this.dependencies = dependencies;
        this.tagPos = tagPos;
        downloaded = (tag & DownloadedBit) != 0;
        raw = (tag & RawBit) != 0;
    }

    public ResInfo(string url, string hashCode, int size, string[]? dependencies, int tagPos, byte tag)
    {
        this.url = url;
        this.hashCode = hashCode;
        this.size = size;
        this.dependencies = dependencies ?? Array.Empty<string>();
        this.tagPos = tagPos;
        downloaded = (tag & DownloadedBit) != 0;
        raw = (tag & RawBit) != 0;
    }

    public byte GetNewTag() => (byte)((downloaded ? DownloadedBit : 0) | (raw ? RawBit : 0));

    /// <summary>The package ships this very file (same hash), so it is read from the streaming folder.</summary>
    public bool isBuildin
    {
        get
        {
            if (!getBuildinHashCode)
            {
                var buildin = BuildinAssetManager.GetAssetHashCode(url);
                _isBuildin = buildin != null && (isPacked ? TryPackHash(buildin, out var shipped) && shipped == packedHash : buildin == hashCode);
                getBuildinHashCode = true;
            }

            return _isBuildin;
        }
    }

    public bool localCached => downloaded || isBuildin;

    public override string ToString() => $"{url} {hashCode} {size}{(raw ? " raw" : "")}{(downloaded ? " downloaded" : "")}";
}
