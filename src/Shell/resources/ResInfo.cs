namespace Shell.Resources;

/// <summary>One catalogue entry: a resource file with its hash, size, flags and dependencies.</summary>
public sealed class ResInfo
{
    public const byte DownloadedBit = 1;
    public const byte RawBit = 2;

    /// <summary>A raw byte file rather than an asset bundle (tag bit 1).</summary>
    public bool raw;

    /// <summary>Content hash from the build; compared only for equality, and part of the server file name.</summary>
    public string hashCode;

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
                _isBuildin = buildin != null && buildin == hashCode;
                getBuildinHashCode = true;
            }

            return _isBuildin;
        }
    }

    public bool localCached => downloaded || isBuildin;

    public override string ToString() => $"{url} {hashCode} {size}{(raw ? " raw" : "")}{(downloaded ? " downloaded" : "")}";
}
