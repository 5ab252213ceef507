using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Voice.Service;

/// <summary>
/// Stored voice messages by content hash: the file id is the SHA-256 of the clip's bytes in lower-case hex, so a
/// client cannot choose a name (nor a path) and the same clip is stored once. The store is bounded in total size.
/// </summary>
internal sealed partial class ClipStore
{
    private readonly string folder;
    private readonly long maxBytes;
    private readonly object gate = new();
    private long used;

    public ClipStore(string folder, long maxBytes)
    {
        this.folder = Path.GetFullPath(folder);
        this.maxBytes = maxBytes;
        Directory.CreateDirectory(this.folder);
        foreach (var f in Directory.EnumerateFiles(this.folder))
            if (IsFileId(Path.GetFileName(f))) used += new FileInfo(f).Length;
            else if (f.EndsWith(".part", StringComparison.Ordinal)) File.Delete(f);
    }

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex FileIdPattern();

    public static bool IsFileId(string id) => FileIdPattern().IsMatch(id);

    /// <summary>Stores a clip; null when the store is full.</summary>
    public string? Put(byte[] clip)
    {
        var id = Convert.ToHexStringLower(SHA256.HashData(clip));
        var path = Path.Combine(folder, id);
        lock (gate)
        {
            if (File.Exists(path)) return id;
            if (used + clip.Length > maxBytes) return null;
            var tmp = path + "." + Guid.NewGuid().ToString("N") + ".part";
            File.WriteAllBytes(tmp, clip);
            File.Move(tmp, path, true);
            used += clip.Length;
        }
        return id;
    }

    public byte[]? Get(string id)
    {
        if (!IsFileId(id)) return null;
        var path = Path.Combine(folder, id);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}
