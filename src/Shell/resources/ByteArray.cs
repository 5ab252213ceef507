using System.Buffers.Binary;
using System.Text;
using Kiln;

namespace Shell.Resources;

/// <summary>
/// The binary reader and writer behind every file format of the shell, and the one scripts use for
/// their own data. Integers follow <see cref="useLittleEndian"/> (big-endian by default); floats are
/// always little-endian, whatever the flag says — the file formats rely on that split.
/// </summary>
public sealed class ByteArray : IDisposable
{
    public readonly bool IsLittleEndian = BitConverter.IsLittleEndian;

    /// <summary>Byte order for integers and string counts; set it right after construction.</summary>
    public bool useLittleEndian;

    public BinaryReader? reader;
    public BinaryWriter? writer;
    public Stream? readStream;
    public Stream? writeStream;
    public byte[]? writeBytes;

    // Strings are decoded from here so a read allocates only the string itself.
    private byte[] scratch = Array.Empty<byte>();

    // A read stream over memory is read straight from its buffer, without the stream reader's calls.
    private MemoryStream? memory;

    public ByteArray(byte[]? readBytes, byte[]? writeBytes)
    {
        if (readBytes != null)
        {
            readStream = new MemoryStream(readBytes, 0, readBytes.Length, false, true);
            reader = new BinaryReader(readStream);
            UseBuffer(readStream);
        }

        if (writeBytes != null)
        {
            // A fixed buffer: writing past its end fails instead of growing it.
            writeStream = new MemoryStream(writeBytes, 0, writeBytes.Length, true, true);
            writer = new BinaryWriter(writeStream);
            this.writeBytes = writeBytes;
        }
    }

    // Scripts make byte arrays over bytes only; streams stay on the host side.
    [Qel.DonotWrap]
    public ByteArray(Stream? readStream, Stream? writeStream)
    {
        if (readStream != null)
        {
            this.readStream = readStream;
            reader = new BinaryReader(readStream, Encoding.UTF8, true);
            UseBuffer(readStream);
        }

        if (writeStream != null)
        {
            this.writeStream = writeStream;
            writer = new BinaryWriter(writeStream, Encoding.UTF8, true);
        }
    }

    private void UseBuffer(Stream stream)
    {
        if (stream is MemoryStream m && m.TryGetBuffer(out _)) memory = m;
    }

    /// <summary>The next <paramref name="count"/> bytes of a memory read stream, consumed.</summary>
    private ReadOnlySpan<byte> Take(int count)
    {
        var m = memory!;
        var position = (int)m.Position;
        if (m.Length - position < count)
        {
            m.Position = m.Length;
            throw new EndOfStreamException("Unable to read beyond the end of the stream.");
        }

        m.Position = position + count;
        // Asked for each time: a stream that is also written to may have moved to a larger buffer.
        m.TryGetBuffer(out var segment);
        return segment.AsSpan(position, count);
    }

    public long ReadLength => readStream?.Length ?? 0;

    public long ReadPosition
    {
        get => readStream?.Position ?? 0;
        set
        {
            if (readStream != null) readStream.Position = value;
        }
    }

    private bool Swap => useLittleEndian != IsLittleEndian;

    /// <summary>The bytes written so far, as a new array that also becomes <see cref="writeBytes"/>.</summary>
    public byte[] GetWriteBytes()
    {
        var stream = writeStream!;
        writer?.Flush();
        var length = (int)stream.Position;
        var result = new byte[length];
        if (stream is MemoryStream memory && memory.TryGetBuffer(out var segment))
        {
            segment.AsSpan(0, length).CopyTo(result);
        }
        else if (writeBytes != null)
        {
            Array.Copy(writeBytes, result, length);
        }
        else
        {
            var position = stream.Position;
            stream.Position = 0;
            stream.ReadExactly(result);
            stream.Position = position;
        }

        writeBytes = result;
        return result;
    }

    public void Dispose()
    {
        // The reader and writer leave their streams open (they may be the caller's), so each goes first
        // and its stream is closed after it.
        if (reader != null)
        {
            reader.Dispose();
            readStream?.Dispose();
        }

        if (writer != null)
        {
            writer.Dispose();
            writeStream?.Dispose();
        }

        writeBytes = null;
    }

    public bool ReadBoolean() => ReadByte() != 0;

    public byte ReadByte() => memory != null ? Take(1)[0] : reader!.ReadByte();

    public short ReadInt16()
    {
        var v = memory != null ? BinaryPrimitives.ReadInt16LittleEndian(Take(2)) : reader!.ReadInt16();
        return Swap ? BinaryPrimitives.ReverseEndianness(v) : v;
    }

    public int ReadInt32()
    {
        var v = memory != null ? BinaryPrimitives.ReadInt32LittleEndian(Take(4)) : reader!.ReadInt32();
        return Swap ? BinaryPrimitives.ReverseEndianness(v) : v;
    }

    public long ReadInt64()
    {
        var v = memory != null ? BinaryPrimitives.ReadInt64LittleEndian(Take(8)) : reader!.ReadInt64();
        return Swap ? BinaryPrimitives.ReverseEndianness(v) : v;
    }

    public float ReadSingle()
    {
        Span<byte> b = stackalloc byte[4];
        reader!.BaseStream.ReadExactly(b);
        return BinaryPrimitives.ReadSingleLittleEndian(b);
    }

    public double ReadDouble()
    {
        Span<byte> b = stackalloc byte[8];
        reader!.BaseStream.ReadExactly(b);
        return BinaryPrimitives.ReadDoubleLittleEndian(b);
    }

    /// <summary>Up to <paramref name="count"/> bytes; fewer at the end of the stream.</summary>
    /// <summary>
    /// Up to <paramref name="count"/> bytes: fewer when the stream ends first. Nothing is allocated for
    /// bytes that are not there, so a huge count from a script or a damaged file costs only what is read.
    /// </summary>
    public byte[] ReadBytes(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (memory != null)
        {
            var available = (int)Math.Max(0, memory.Length - memory.Position);
            return Take(Math.Min(count, available)).ToArray();
        }

        var stream = reader!.BaseStream;
        if (stream.CanSeek) return reader.ReadBytes((int)Math.Min(count, Math.Max(0, stream.Length - stream.Position)));
        // A stream of unknown length is read in pieces that grow with what has really arrived.
        var result = new MemoryStream();
        var piece = new byte[Math.Min(count, 81920)];
        while (result.Length < count)
        {
            var n = stream.Read(piece, 0, (int)Math.Min(piece.Length, count - result.Length));
            if (n == 0) break;
            result.Write(piece, 0, n);
        }

        return result.ToArray();
    }

    /// <summary>
    /// An int16 byte count, then UTF-8. A count of zero or below is a null string and consumes nothing
    /// more; a count that runs past the end of the stream is an end-of-stream error, so a cut file is
    /// never read as a shorter string.
    /// </summary>
    public string? ReadString()
    {
        int count = ReadInt16();
        if (count <= 0) return null;
        if (memory != null) return Encoding.UTF8.GetString(Take(count));
        var r = reader!;
        if (scratch.Length < count) scratch = new byte[Math.Max(count, 64)];
        var span = scratch.AsSpan(0, count);
        r.BaseStream.ReadExactly(span);
        return Encoding.UTF8.GetString(span);
    }

    public Vector2 ReadVector2() => new(ReadSingle(), ReadSingle());

    public Vector3 ReadVector3() => new(ReadSingle(), ReadSingle(), ReadSingle());

    public Vector4 ReadVector4() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

    public Color ReadColor() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

    public void WriteBoolean(bool value) => writer!.Write((byte)(value ? 1 : 0));

    public void WriteByte(byte value) => writer!.Write(value);

    public void WriteInt16(short value) => writer!.Write(Swap ? BinaryPrimitives.ReverseEndianness(value) : value);

    public void WriteInt32(int value) => writer!.Write(Swap ? BinaryPrimitives.ReverseEndianness(value) : value);

    public void WriteInt64(long value) => writer!.Write(Swap ? BinaryPrimitives.ReverseEndianness(value) : value);

    public void WriteSingle(float value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        writer!.Write(b);
    }

    public void WriteDouble(double value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(b, value);
        writer!.Write(b);
    }

    public void WriteBytes(byte[] bytes) => writer!.Write(bytes);

    /// <summary>Null writes the count 0. The count is the low 16 bits of the UTF-8 length.</summary>
    public void WriteString(string? value)
    {
        var w = writer!;
        if (value == null)
        {
            WriteInt16(0);
            return;
        }

        var length = Encoding.UTF8.GetByteCount(value);
        if (scratch.Length < length) scratch = new byte[Math.Max(length, 64)];
        Encoding.UTF8.GetBytes(value, scratch);
        WriteInt16(unchecked((short)length));
        w.Write(scratch, 0, length);
    }

    public void WriteVector2(Vector2 v)
    {
        WriteSingle(v.x);
        WriteSingle(v.y);
    }

    public void WriteVector3(Vector3 v)
    {
        WriteSingle(v.x);
        WriteSingle(v.y);
        WriteSingle(v.z);
    }

    public void WriteVector4(Vector4 v)
    {
        WriteSingle(v.x);
        WriteSingle(v.y);
        WriteSingle(v.z);
        WriteSingle(v.w);
    }

    public void WriteColor(Color c)
    {
        WriteSingle(c.r);
        WriteSingle(c.g);
        WriteSingle(c.b);
        WriteSingle(c.a);
    }
}
