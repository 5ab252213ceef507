using System.Buffers.Binary;
using System.Text;

namespace Shell.Resources;

/// <summary>
/// Encodes catalogue and diff records into memory, in the layout a little-endian <see cref="ByteArray"/> writes
/// field by field (what <see cref="CatalogueReader"/> reads back), so a whole catalogue goes to its file in one
/// write.
/// </summary>
internal sealed class CatalogueWriter
{
    private byte[] buffer;
    private int length;

    public CatalogueWriter(int capacity) => buffer = GC.AllocateUninitializedArray<byte>(capacity);

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    /// <summary>The bytes written; the buffer itself when it was sized exactly.</summary>
    public byte[] ToArray() => length == buffer.Length ? buffer : Written.ToArray();

    private Span<byte> Reserve(int count)
    {
        if (buffer.Length - length < count)
            Array.Resize(ref buffer, (int)Math.Min(Array.MaxLength, Math.Max((long)buffer.Length * 2, (long)length + count)));
        var span = buffer.AsSpan(length, count);
        length += count;
        return span;
    }

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    /// <summary>As <see cref="ByteArray.WriteString"/>: null is the count 0; the count is the low 16 bits of the UTF-8 length.</summary>
    public void WriteString(string? value)
    {
        if (value == null)
        {
            BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), 0);
            return;
        }

        var count = Encoding.UTF8.GetByteCount(value);
        BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), unchecked((short)count));
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    public void WriteEntry(string url, ResInfo info)
    {
        if (info.dependencies.Length > 255)
            throw new InvalidDataException($"{url} has {info.dependencies.Length} dependencies, at most 255 fit");
        WriteString(url);
        if (info.TryGetPackedHash(out var packed))
        {
            BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), 32);
            ResInfo.FormatHash(packed, Reserve(32));
        }
        else
        {
            WriteString(info.hashCode);
        }

        WriteInt32(info.size);
        WriteByte(info.GetNewTag());
        WriteByte((byte)info.dependencies.Length);
        foreach (var dependency in info.dependencies) WriteString(dependency);
    }

    /// <summary>A whole catalogue: format version, count, then the entries in enumeration order.</summary>
    public static CatalogueWriter Config(IReadOnlyCollection<KeyValuePair<string, ResInfo>> entries)
    {
        // Measured first, so the output is one exact buffer: a catalogue is megabytes, and growing
        // and copying it costs more than counting its strings.
        long size = AssetCaching.configHeaderSize;
        foreach (var (url, info) in entries)
        {
            size += StringSize(url) + (info.TryGetPackedHash(out _) ? 34 : StringSize(info.hashCode)) + 6;
            foreach (var dependency in info.dependencies) size += StringSize(dependency);
        }

        var writer = new CatalogueWriter((int)Math.Min(size, Array.MaxLength));
        writer.WriteInt32(AssetCaching.version);
        writer.WriteInt32(entries.Count);
        foreach (var (url, info) in entries) writer.WriteEntry(url, info);
        return writer;
    }

    /// <summary>A diff: added entries, changed entries, removed paths; no version header.</summary>
    public static CatalogueWriter Diff(IReadOnlyCollection<ResInfo> added, IReadOnlyCollection<ResInfo> changed, IReadOnlyCollection<string> removed)
    {
        var writer = new CatalogueWriter(4096);
        writer.WriteInt32(added.Count);
        foreach (var info in added) writer.WriteEntry(info.url, info);
        writer.WriteInt32(changed.Count);
        foreach (var info in changed) writer.WriteEntry(info.url, info);
        writer.WriteInt32(removed.Count);
        foreach (var path in removed) writer.WriteString(path);
        return writer;
    }

    private static long StringSize(string? value) => 2 + (value == null ? 0 : Encoding.UTF8.GetByteCount(value));
}
