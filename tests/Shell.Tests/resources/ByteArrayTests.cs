/*
 * Pins down the binary format of ByteArray, which wraps an optional read source and an optional
 * write target, each given as a byte array or a stream. Most tests write values through the
 * Written helper and then compare the hex text or read the values back in the same order. The byte
 * order flag affects integers and string counts but not floating point values, and it starts as
 * big-endian. The rest covers the edges: fixed buffers, short reads, null strings, absent streams
 * and ownership of the streams passed in.
 */
using System.Text;
using Kiln;
using Shell.Resources;

namespace Shell.Tests.Resources;

public class ByteArrayTests
{
    /// <summary>
    /// Runs the writes against a fixed 1024-byte buffer and returns only the bytes written. Larger
    /// data needs its own buffer, since this one cannot grow.
    /// </summary>
    private static byte[] Written(bool little, Action<ByteArray> write)
    {
        using var b = new ByteArray(null, new byte[1024]) { useLittleEndian = little };
        write(b);
        return b.GetWriteBytes();
    }

    [Theory]
    [InlineData(false, "00000001")]
    [InlineData(true, "01000000")]
    public void Int32_follows_the_integer_byte_order(bool little, string hex) =>
        Assert.Equal(hex, Convert.ToHexString(Written(little, b => b.WriteInt32(1))));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Floats_are_little_endian_whatever_the_flag(bool little)
    {
        // Vectors and colours are floats too: x, y, z, w and r, g, b, a in that order.
        Assert.Equal("0000803F00000040", Convert.ToHexString(Written(little, b => b.WriteVector2(new Vector2(1, 2)))));
        // 1f is 0x3F800000, so little-endian order gives 0000803F. The flag is varied by the
        // theory, yet the expected text stays the same.
        Assert.Equal("0000803F000000400000404000008040", Convert.ToHexString(Written(little, b => b.WriteColor(new Color(1, 2, 3, 4)))));
        Assert.Equal("0000803F", Convert.ToHexString(Written(little, b => b.WriteSingle(1f))));
        Assert.Equal("000000000000F03F", Convert.ToHexString(Written(little, b => b.WriteDouble(1.0))));
    }

    /// <summary>
    /// "abc" is 61 62 63 in both cases; only the two count bytes in front swap, 0003 against 0300.
    /// </summary>
    [Theory]
    [InlineData(false, "000361626" + "3")]
    [InlineData(true, "030061626" + "3")]
    public void String_is_a_16_bit_count_then_utf8(bool little, string hex) =>
        Assert.Equal(hex, Convert.ToHexString(Written(little, b => b.WriteString("abc"))));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_value_reads_back_in_both_orders(bool little)
    {
        // The format carries no type marks, so the reads below must follow these writes in exactly
        // the same order and with the same types.
        var bytes = Written(little, b =>
        {
            b.WriteBoolean(true);
            b.WriteByte(0xFE);
            b.WriteInt16(-2);
            b.WriteInt32(int.MinValue + 7);
            // All eight bytes differ, so any wrong swap changes the value that is read back.
            b.WriteInt64(0x0102030405060708);
            b.WriteSingle(-3.5f);
            b.WriteDouble(Math.PI);
            b.WriteString("中文 ok");
            b.WriteVector2(new Vector2(1, 2));
            b.WriteVector3(new Vector3(3, 4, 5));
            b.WriteVector4(new Vector4(6, 7, 8, 9));
            b.WriteColor(new Color(0.25f, 0.5f, 0.75f, 1));
            b.WriteBytes(new byte[] { 9, 8 });
        });
        using var r = new ByteArray(bytes, null) { useLittleEndian = little };
        Assert.True(r.ReadBoolean());
        Assert.Equal(0xFE, r.ReadByte());
        Assert.Equal(-2, r.ReadInt16());
        Assert.Equal(int.MinValue + 7, r.ReadInt32());
        Assert.Equal(0x0102030405060708, r.ReadInt64());
        Assert.Equal(-3.5f, r.ReadSingle());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal("中文 ok", r.ReadString());
        Assert.Equal(new Vector2(1, 2), r.ReadVector2());
        Assert.Equal(new Vector3(3, 4, 5), r.ReadVector3());
        Assert.Equal(new Vector4(6, 7, 8, 9), r.ReadVector4());
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1), r.ReadColor());
        // Five bytes are asked for and two remain: the result is shortened to two instead of
        // failing, and the next line confirms that the position is at the end.
        Assert.Equal(new byte[] { 9, 8 }, r.ReadBytes(5));
        Assert.Equal(r.ReadLength, r.ReadPosition);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Null_and_empty_strings_read_back_as_null(string? value)
    {
        // Both values are stored as a bare zero count, so a reader cannot tell null from empty and
        // returns null for either.
        var bytes = Written(false, b => b.WriteString(value));
        Assert.Equal("0000", Convert.ToHexString(bytes));
        using var r = new ByteArray(bytes, null);
        Assert.Null(r.ReadString());
    }

    [Fact]
    public void Any_nonzero_byte_reads_as_true()
    {
        using var r = new ByteArray(new byte[] { 0, 1, 0x80 }, null);
        Assert.False(r.ReadBoolean());
        Assert.True(r.ReadBoolean());
        Assert.True(r.ReadBoolean());
    }

    [Fact]
    public void Longest_string_round_trips_and_a_count_of_0x8000_reads_null_without_consuming()
    {
        // 32767 is the largest count that a signed 16-bit number can hold. The buffer below must
        // take those bytes plus two for the count, which is more than Written offers.
        var longest = new string('x', 32767);
        using var w = new ByteArray(null, new byte[40000]);
        w.WriteString(longest);
        var bytes = w.GetWriteBytes();
        using (var r = new ByteArray(bytes, null))
            Assert.Equal(longest, r.ReadString());

        // 0x8000 reads as a negative count: null, and the position is just past the count.
        var tooLong = new byte[2 + 0x8000];
        // Under the default big-endian order the bytes 80 00 give -32768. Read as little-endian
        // they would be 128, and a string would come back.
        tooLong[0] = 0x80;
        using var r2 = new ByteArray(tooLong, null);
        Assert.Null(r2.ReadString());
        Assert.Equal(2, r2.ReadPosition);
    }

    [Fact]
    public void Reads_past_the_end_fail_and_short_byte_reads_return_what_is_there()
    {
        using var r = new ByteArray(new byte[] { 1, 2, 3 }, null);
        Assert.Throws<EndOfStreamException>(() => r.ReadInt32());
        // The failed read may have moved the position, so it is put back before reading from the
        // first byte.
        r.ReadPosition = 0;
        Assert.Equal(new byte[] { 1, 2, 3 }, r.ReadBytes(10));

        // A string whose count runs past the end is an error, not a shorter string.
        using var cut = new ByteArray(new byte[] { 0, 5, (byte)'a', (byte)'b' }, null);
        // The count says 5 but two bytes follow. ReadBytes would return what is there; ReadString
        // must not, or a cut text would pass for a whole one.
        Assert.Throws<EndOfStreamException>(() => cut.ReadString());
    }

    [Fact]
    public void Write_buffer_never_grows_and_GetWriteBytes_returns_exactly_what_was_written()
    {
        var buffer = new byte[1024];
        using var b = new ByteArray(null, buffer);
        b.WriteInt32(7);
        b.WriteInt16(1);
        var written = b.GetWriteBytes();
        // Four bytes for the Int32 and two for the Int16; the rest of the 1024-byte buffer is left
        // out.
        Assert.Equal(6, written.Length);
        // The returned array is also kept in writeBytes, as the same object and not a copy.
        Assert.Same(written, b.writeBytes);
        // Without a read source both position and length answer 0 instead of throwing.
        Assert.Equal(0, b.ReadPosition);
        Assert.Equal(0, b.ReadLength);
        b.ReadPosition = 5; // ignored without a read stream
        Assert.Equal(0, b.ReadPosition);

        using var small = new ByteArray(null, new byte[3]);
        // An Int32 needs four bytes and the buffer has three. The stream over a caller's array has
        // a fixed capacity, so the write throws.
        Assert.Throws<NotSupportedException>(() => small.WriteInt32(1));
    }

    [Fact]
    public void Dispose_closes_streams_the_caller_passed_in()
    {
        var read = new MemoryStream(new byte[4]);
        var write = new MemoryStream();
        // ByteArray takes ownership of the streams it is given, so a caller must finish with them
        // before disposing it.
        new ByteArray(read, write).Dispose();
        Assert.False(read.CanRead);
        Assert.False(write.CanWrite);
    }

    [Fact]
    public void Missing_streams_are_caller_errors()
    {
        // The cast selects the byte array constructor, since a bare null would also fit the stream
        // one. Construction succeeds; the error only comes with the first read or write.
        using var b = new ByteArray((byte[]?)null, null);
        Assert.Throws<NullReferenceException>(() => b.ReadInt32());
        Assert.Throws<NullReferenceException>(() => b.WriteInt32(1));
    }

    [Fact]
    public void String_count_is_in_bytes_not_characters()
    {
        // Each of the two characters takes three bytes in UTF-8, so the count is 6. Little-endian
        // is chosen because BitConverter uses the machine's order, which this comparison expects
        // to be little-endian.
        var bytes = Written(true, b => b.WriteString("版本"));
        Assert.Equal(Encoding.UTF8.GetByteCount("版本"), BitConverter.ToInt16(bytes, 0));
    }

    [Fact]
    public void One_growing_stream_can_be_written_and_read_back()
    {
        var shared = new MemoryStream();
        // Reader and writer share one position here, so all writing must be finished and flushed,
        // and the position set back to 0, before the first read.
        using var b = new ByteArray(shared, shared);
        for (var i = 0; i < 1000; i++) b.WriteString("entry " + i); // grows the buffer many times
        b.writer!.Flush();
        b.ReadPosition = 0;
        for (var i = 0; i < 1000; i++) Assert.Equal("entry " + i, b.ReadString());
    }

    /// <summary>
    /// The three sources differ in what can be known beforehand: the first two can tell how many
    /// bytes remain, the last cannot and has to be read until it ends.
    /// </summary>
    public static TheoryData<string, Func<byte[], ByteArray>> ReadSources => new()
    {
        { "bytes", b => new ByteArray(b, null) },
        { "a seekable stream", b => new ByteArray(new MemoryStream(b), null) },
        { "a stream of unknown length", b => new ByteArray(new OneWayStream(b), null) },
    };

    [Theory]
    [MemberData(nameof(ReadSources))]
    public void ReadBytes_gives_what_is_there_without_allocating_for_what_is_not(string source, Func<byte[], ByteArray> open)
    {
        using var r = open(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 });
        Assert.Equal(new byte[] { 1, 2 }, r.ReadBytes(2));
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Asks for 1 GiB when eight bytes remain. The limit below is 1 MiB, so reserving the
        // requested size up front would fail the test. The counter covers the current thread only,
        // so parallel tests do not disturb it.
        var rest = r.ReadBytes(1 << 30);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, source);
        Assert.Equal(new byte[] { 3, 4, 5, 6, 7, 8, 9, 10 }, rest);
        // At the end of the data, even the largest count gives an empty array; only a negative
        // count is an error.
        Assert.Empty(r.ReadBytes(int.MaxValue));
        Assert.Empty(r.ReadBytes(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.ReadBytes(-1));
    }

    /// <summary>A network-like stream: no length, no seeking, a few bytes a read.</summary>
    private sealed class OneWayStream(byte[] bytes) : Stream
    {
        private int position;

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Gives at most three bytes per call, so eight remaining bytes arrive as 3, 3 and 2,
            // and then 0 marks the end. A reader that takes one short read for the end would lose
            // data.
            var n = Math.Min(Math.Min(count, 3), bytes.Length - position);
            Array.Copy(bytes, position, buffer, offset, n);
            position += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
