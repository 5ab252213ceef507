using System.Globalization;
using System.Text;
using Kiln;
using ThreadPriority = Kiln.ThreadPriority;

namespace Shell.Resources;

/// <summary>
/// Storage locations, resource-server URLs, the catalogue file (read, merge, write), the in-place
/// downloaded flag of each entry, the local version file and the LZMA container.
/// </summary>
public static class AssetCaching
{
    /// <summary>Catalogue format version, the first field of every catalogue file.</summary>
    public const int version = 2;

    public const string platformStr = "android";
    public const string configFileName = "assetbundleconfiglist.ab";
    public const string versionFileName = "version.txt";

    /// <summary>Format version and entry count come before the first entry.</summary>
    public const int configHeaderSize = 8;

    private const string TempSuffix = ".tmp";
    private static readonly byte[] Utf8Bom = { 0xEF, 0xBB, 0xBF };

    /// <summary>Largest container decoded in memory; bigger ones are refused before any allocation.</summary>
    public static long maxDecompressSize = 256L << 20;

    private static string? persistentPath;
    private static string? streamingPath;
    private static string remoteUrl = "";
    private static FileStream? abFileStream;

    /// <summary>The writable data folder (no trailing separator), computed once.</summary>
    public static string persistentDataPath => persistentPath ??= Application.persistentDataPath.TrimEnd('/');

    /// <summary>The read-only folder of packaged files (no trailing separator), computed once.</summary>
    public static string streamingAssetsPath => streamingPath ??= Application.streamingAssetsPath.TrimEnd('/');

    /// <summary>The resource server's base URL; ends with "/".</summary>
    public static string remoteResUrl
    {
        get => remoteUrl;
        set
        {
            remoteUrl = value ?? "";
            remoteAssetBundleRoot = remoteUrl + "assets/" + platformStr;
        }
    }

    /// <summary>Root of every resource URL: base URL + "assets/" + platform.</summary>
    public static string remoteAssetBundleRoot { get; private set; } = "assets/" + platformStr;

    /// <summary>Forgets the cached locations so the next use reads the data folders again (tests, settings).</summary>
    internal static void ResetLocations()
    {
        OnDestroy();
        persistentPath = null;
        streamingPath = null;
    }

    public static string GetUrl(string url, string? hashCode) =>
        remoteAssetBundleRoot + "/" + (string.IsNullOrEmpty(hashCode) ? url : AppendHash(url, hashCode));

    /// <summary>The path without its last 3 characters (".ab"), then "_", the hash and ".ab".</summary>
    public static string AppendHash(string url, string hash)
    {
        if (url.Length < 3) throw new ArgumentException($"resource path \"{url}\" is shorter than its \".ab\" ending", nameof(url));
        return string.Concat(url.AsSpan(0, url.Length - 3), "_", hash, ".ab");
    }

    public static ThreadPriority ConvertThreadPriority(AssetPriority priority) => (int)priority switch
    {
        < 3 => ThreadPriority.Low,
        < 6 => ThreadPriority.BelowNormal,
        < 9 => ThreadPriority.Normal,
        _ => ThreadPriority.High,
    };

    /// <summary>
    /// A resource path stays inside the folder it is joined to: not empty, not absolute, no "..", no
    /// backslash and no drive letter. Catalogues and diffs come from the network, so every path in them
    /// passes this before it can name a file.
    /// </summary>
    public static bool IsSafePath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (path[0] == '/' || path.Contains('\\') || path.Contains("..")) return false;
        if (path.Length >= 2 && path[1] == ':' && char.IsAsciiLetter(path[0])) return false;
        return true;
    }

    public static void CheckSafePath(string? path)
    {
        if (!IsSafePath(path))
            throw new InvalidDataException($"unsafe resource path \"{path}\": empty, absolute, with \"..\", a backslash or a drive letter");
    }

    /// <summary>Persistent folder + "/" + path, after the path passed <see cref="CheckSafePath"/>.</summary>
    public static string GetPersistentPath(string path)
    {
        CheckSafePath(path);
        return persistentDataPath + "/" + path;
    }

    public static bool IsCached(string url) => IsSafePath(url) && File.Exists(persistentDataPath + "/" + url);

    public static void DeleteFromCache(string url)
    {
        if (!IsSafePath(url))
        {
            Debug.LogError($"DeleteFromCache: unsafe resource path \"{url}\" refused");
            return;
        }

        var path = persistentDataPath + "/" + url;
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Decodes an LZMA container in memory; a damaged or oversized one logs the failure and gives null.</summary>
    public static byte[]? DecompressLZMA(byte[] bytes)
    {
        try
        {
            return LzmaContainer.Decode(bytes, maxDecompressSize);
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads a catalogue. Entries downloaded in <paramref name="oldCheck"/> with the same hash keep their
    /// flag, which is also written back into <paramref name="bytes"/> so the caller can store them as they are.
    /// A format version other than 2 gives null silently; a damaged file logs a warning and gives null.
    /// </summary>
    public static Dictionary<string, ResInfo>? ReadABConfigData(byte[] bytes, Dictionary<string, ResInfo>? oldCheck) =>
        ReadConfig(bytes, oldCheck, true);

    /// <summary>
    /// <see cref="ReadABConfigData"/>; <paramref name="previous"/> lends its strings to the entries it
    /// shares, and also its downloaded flags when <paramref name="carryFlags"/> is set.
    /// </summary>
    // Fully optimised from the first call: the shell reads its catalogue once at start, before tiering
    // would have improved any of it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static Dictionary<string, ResInfo>? ReadConfig(byte[] bytes, Dictionary<string, ResInfo>? oldCheck, bool carryFlags)
    {
        var map = new Dictionary<string, ResInfo>(4096);
        var format = 0;
        try
        {
            var reader = new CatalogueReader(bytes);
            format = reader.ReadInt32();
            if (format != version) return null;
            var count = reader.ReadCount();
            // Sized once for the entries the file can really hold (a record is at least 10 bytes).
            map.EnsureCapacity((int)Math.Min(count, (bytes.Length - configHeaderSize) / 10));
            // The previous catalogue is looked up by the decoded path before any string is made; a map
            // with a comparer that cannot do that is looked up by the new path string.
            var previous = default(Dictionary<string, ResInfo>.AlternateLookup<ReadOnlySpan<char>>);
            var againstOld = oldCheck != null && oldCheck.TryGetAlternateLookup(out previous);
            for (var i = 0; i < count; i++)
            {
                ResInfo? old = null;
                var info = againstOld ? reader.ReadEntry(previous, out old) : reader.ReadEntry();
                if (carryFlags && !againstOld && oldCheck != null) oldCheck.TryGetValue(info.url, out old);
                if (carryFlags && old != null && old.downloaded && ResInfo.SameHash(old, info))
                {
                    info.downloaded = true;
                    bytes[info.tagPos] |= ResInfo.DownloadedBit;
                }

                map[info.url] = info;
            }
        }
        catch (Exception e)
        {
            Debug.LogWarning("版本文件内容异常，可能是写入不正确:  version:" + format + " message:" + e.Message);
            return null;
        }

        return map;
    }

    /// <summary>
    /// Merges a decoded diff into the live catalogue and rewrites the cached catalogue file; on success the
    /// catalogue is the one read back from that file, so every entry has its tag position.
    /// Returns null on success, else the failure text (entries merged so far stay).
    /// </summary>
    public static string? ReadABConfigDataWithDiff(ref Dictionary<string, ResInfo> oldCheck, byte[] bytes)
    {
        try
        {
            var reader = new CatalogueReader(bytes);
            var added = reader.ReadCount();
            for (var i = 0; i < added; i++)
            {
                var info = reader.ReadEntry();
                info.tagPos = 0;
                oldCheck[info.url] = info;
            }

            var changed = reader.ReadCount();
            for (var i = 0; i < changed; i++)
            {
                var info = reader.ReadEntry();
                info.tagPos = 0;
                if (!oldCheck.TryGetValue(info.url, out var old))
                    throw new KeyNotFoundException($"The given key '{info.url}' was not present in the dictionary.");
                if (old.downloaded && ResInfo.SameHash(old, info)) info.downloaded = true;
                oldCheck[info.url] = info;
            }

            var removed = reader.ReadCount();
            for (var i = 0; i < removed; i++)
            {
                var path = reader.ReadString();
                if (path != null) oldCheck.Remove(path);
            }
        }
        catch (Exception e)
        {
            return e.Message;
        }

        var written = WriteMD5ConfigFile(oldCheck, out var error);
        if (written == null) return error;
        // Read back without carrying flags over (the file holds them already); the merged map only lends
        // its strings, which are the very ones just written.
        var reread = ReadConfig(written, oldCheck, false);
        if (reread == null) return "merge error: the rewritten catalogue does not read back";
        oldCheck = reread;
        return null;
    }

    /// <summary>
    /// Writes the catalogue file of the persistent folder: into a temporary file first, then renamed over
    /// the old one, so a crash mid-write leaves the previous catalogue (and its download flags) intact.
    /// Returns the bytes as read back from disk, or null with <paramref name="error"/> set.
    /// </summary>
    private static byte[]? WriteMD5ConfigFile(Dictionary<string, ResInfo> buildFiles, out string? error)
    {
        // The open tag-byte handle would go on writing into the replaced file.
        OnDestroy();
        var path = persistentDataPath + "/" + configFileName;
        var temp = path + TempSuffix;
        try
        {
            // Encoded in memory first: one write instead of a stream call per field.
            var config = CatalogueWriter.Config(buildFiles);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(config.Written);
                file.Flush(true);
            }

            File.Move(temp, path, true);
            error = null;
            return File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            TryDelete(temp);
            error = "merge error:" + e.Message;
            return null;
        }
    }

    /// <summary>Rewrites one tag byte of the cached catalogue in place.</summary>
    public static void SetFileDownloaded(int offset, byte value)
    {
        try
        {
            abFileStream ??= OpenConfigForTags();
            // Offset 0 is an entry that never came from the file; writing there would break the header
            // and with it every download flag.
            if (offset < configHeaderSize || offset >= abFileStream.Length)
                throw new ArgumentOutOfRangeException(nameof(offset), offset, "not a tag position in the cached catalogue");
            abFileStream.Position = offset;
            abFileStream.WriteByte(value);
            abFileStream.Flush();
        }
        catch (Exception e)
        {
            Debug.LogWarning("SetFileDownloaded:" + e.Message);
        }
    }

    public static void OnInit()
    {
        if (abFileStream != null || !File.Exists(persistentDataPath + "/" + configFileName)) return;
        try
        {
            abFileStream = OpenConfigForTags();
        }
        catch (Exception e)
        {
            Debug.LogWarning("SetFileDownloaded:" + e.Message);
        }
    }

    public static void OnDestroy()
    {
        abFileStream?.Dispose();
        abFileStream = null;
    }

    private static FileStream OpenConfigForTags() =>
        new(persistentDataPath + "/" + configFileName, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);

    /// <summary>The catalogue version of the cached catalogue; 0 on first start or when it does not parse.</summary>
    public static int GetVersion()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(persistentDataPath + "/" + versionFileName);
        }
        catch (Exception e)
        {
            Debug.LogWarning("首次启动或者版本文件被删除" + e.Message);
            return 0;
        }

        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith(Utf8Bom)) text = text.Slice(Utf8Bom.Length);
        return int.TryParse(Encoding.UTF8.GetString(text), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }

    /// <summary>Writes "version.txt" (UTF-8 with a byte-order mark), replacing it atomically.</summary>
    public static void SetVersion(int value)
    {
        try
        {
            var text = value.ToString(CultureInfo.InvariantCulture);
            var bytes = new byte[Utf8Bom.Length + text.Length];
            Utf8Bom.CopyTo(bytes, 0);
            Encoding.ASCII.GetBytes(text, 0, text.Length, bytes, Utf8Bom.Length);
            WriteFileAtomic(persistentDataPath + "/" + versionFileName, bytes);
        }
        catch (Exception e)
        {
            Debug.LogWarning(e.Message);
        }
    }

    /// <summary>
    /// Writes a file through a temporary file and a rename, so readers see the old or the new content,
    /// never a part. Meant for the catalogue and the version file.
    /// </summary>
    public static void WriteFileAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = path + TempSuffix;
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(true);
            }

            File.Move(temp, path, true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    // ---- record layout, shared by the catalogue, the diff and the content build ----

    // Records are encoded by CatalogueWriter and decoded by CatalogueReader, the one codec of the layout.

    public static byte[] WriteConfigBytes(IReadOnlyCollection<KeyValuePair<string, ResInfo>> entries) =>
        CatalogueWriter.Config(entries).ToArray();

    /// <summary>A diff: added entries, changed entries, removed paths; no version header.</summary>
    public static byte[] WriteDiffBytes(IReadOnlyCollection<ResInfo> added, IReadOnlyCollection<ResInfo> changed, IReadOnlyCollection<string> removed) =>
        CatalogueWriter.Diff(added, changed, removed).ToArray();

    /// <summary>
    /// A catalogue in full, for the tools: format version, the entries, and nothing after them. Unlike the app's
    /// own read, a damaged file throws with the reason instead of being logged and dropped.
    /// </summary>
    public static Dictionary<string, ResInfo> ReadCatalogueStrict(byte[] bytes)
    {
        var reader = new CatalogueReader(bytes);
        var format = reader.ReadInt32();
        if (format != version) throw new InvalidDataException($"catalogue format version {format}, expected {version}");
        var count = reader.ReadInt32();
        if (count < 0) throw new InvalidDataException($"catalogue declares {count} entries");
        var map = new Dictionary<string, ResInfo>();
        for (var i = 0; i < count; i++)
        {
            var info = reader.ReadEntry();
            map[info.url] = info;
        }

        if (reader.Position != reader.Length)
            throw new InvalidDataException($"{reader.Length - reader.Position} bytes after the last of {count} entries");
        return map;
    }

    /// <summary>Parses a decoded diff without applying it; a damaged diff fails with the read error.</summary>
    public static (List<ResInfo> added, List<ResInfo> changed, List<string> removed) ReadDiff(byte[] bytes)
    {
        var reader = new CatalogueReader(bytes);
        var added = new List<ResInfo>();
        var changed = new List<ResInfo>();
        var removed = new List<string>();
        var n = reader.ReadCount();
        for (var i = 0; i < n; i++) added.Add(reader.ReadEntry());
        n = reader.ReadCount();
        for (var i = 0; i < n; i++) changed.Add(reader.ReadEntry());
        n = reader.ReadCount();
        for (var i = 0; i < n; i++) removed.Add(reader.ReadString() ?? "");
        if (reader.Position != reader.Length)
            throw new InvalidDataException($"{reader.Length - reader.Position} bytes after the end of the diff");
        return (added, changed, removed);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
