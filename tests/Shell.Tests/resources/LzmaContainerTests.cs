/*
 * Checks the container that LzmaContainer writes and reads: a 13-byte header with a properties
 * byte, a four-byte dictionary size and an eight-byte big-endian size, then the compressed stream.
 * Most tests build a container from repeatable sample data, sometimes alter a copy of it, and run
 * it through the in-memory decoder, the streaming decoder or both. The two must agree on the
 * output, but the in-memory one also takes a size cap and may report an overflow. The tests share
 * no mutable state.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Kiln;
using Shell.Resources;

namespace Shell.Tests.Resources;

public class LzmaContainerTests
{
    /// <summary>
    /// The same size and seed give the same bytes, so a failure can be repeated. Text and random
    /// blocks of 1024 bytes alternate, starting with text, so a size of 1024 or less holds no
    /// random bytes.
    /// </summary>
    private static byte[] Sample(int size, int seed)
    {
        // Half text-like, half random: compressible but not trivially.
        var rng = new System.Random(seed);
        var data = new byte[size];
        for (var i = 0; i < size; i++) data[i] = i % 2048 < 1024 ? (byte)("resource catalogue "[i % 19]) : (byte)rng.Next(256);
        return data;
    }

    /// <summary>
    /// Also checks that the count DecodeTo returns equals the number of bytes it wrote, so each
    /// streaming test covers the return value.
    /// </summary>
    private static byte[] DecodeStreaming(byte[] container)
    {
        var output = new MemoryStream();
        var n = LzmaContainer.DecodeTo(new MemoryStream(container), output);
        Assert.Equal(output.Length, n);
        return output.ToArray();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(256)]
    [InlineData(65536 + 17)] // crosses the streaming buffer size
    [InlineData(700_000)]
    public void Round_trips_in_memory_and_streaming_with_the_real_size_in_the_header(int size)
    {
        var data = Sample(size, size);
        var container = LzmaContainer.Encode(data, 1);
        Assert.Equal(size, LzmaContainer.ReadDeclaredSize(container));
        // A cap of long.MaxValue takes the size limit out of play, so only the decoding itself is
        // tested.
        Assert.Equal(data, LzmaContainer.Decode(container, long.MaxValue));
        Assert.Equal(data, DecodeStreaming(container));
    }

    [Fact]
    public void Size_field_is_big_endian()
    {
        var container = LzmaContainer.Encode(new byte[256]);
        // 256 is 0x100, so the eight bytes from offset 5 must read 00 00 00 00 00 00 01 00;
        // little-endian order would begin with 00 01.
        Assert.Equal("0000000000000100", Convert.ToHexString(container, 5, 8));
    }

    [Fact]
    public void Xz_decodes_our_container_once_the_size_is_little_endian()
    {
        // An independent decoder checks the encoder: the LZMA-alone layout differs only in the size's order.
        var data = Sample(300_000, 3);
        var container = LzmaContainer.Encode(data);
        var alone = (byte[])container.Clone();
        // Reversing bytes 5 to 12 turns the big-endian size into the little-endian one that the
        // LZMA-alone format expects. It is done on a clone, so the encoder's own result stays as
        // it was.
        Array.Reverse(alone, 5, 8);
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File("a.lzma"), alone);
        // Needs an xz executable that the system can find by name; without one, Process.Start
        // throws and the test fails.
        var psi = new ProcessStartInfo("xz", $"--format=lzma -dc {dir.File("a.lzma")}") { RedirectStandardOutput = true };
        using var xz = Process.Start(psi)!;
        var output = new MemoryStream();
        // The output is drained before waiting for the exit. In the other order xz could block on
        // a full pipe while the test waits for it to end.
        xz.StandardOutput.BaseStream.CopyTo(output);
        xz.WaitForExit();
        Assert.Equal(0, xz.ExitCode);
        Assert.Equal(data, output.ToArray());
    }

    /// <summary>
    /// Each row pairs a reason, shown when an assertion fails, with a function that returns a
    /// damaged copy. The first row keeps 12 bytes, one fewer than the header needs. The size row
    /// with -1 fills the field with 0xFF bytes, and a properties byte of 0xFF is 255, where LZMA
    /// allows at most 224.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "shorter than a header", c => c[..12] },
        { "stream cut in half", c => c[..(c.Length / 2)] },
        { "stream cut 20 bytes short", c => c[..(c.Length - 20)] },
        { "declares more than the stream delivers", c => WithSize(c, LzmaContainer.ReadDeclaredSize(c) + 1) },
        { "declares far more than the stream delivers", c => WithSize(c, 3L << 32) },
        { "declares a negative size", c => WithSize(c, -1) },
        { "properties byte out of range", c => Patch(c, 0, 0xFF) },
        { "absurd dictionary size", c => Patch(Patch(Patch(Patch(c, 1, 0xFF), 2, 0xFF), 3, 0xFF), 4, 0xFF) },
        { "garbage after the header", c => c[..13].Concat(Enumerable.Repeat((byte)0xFF, 200)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_containers_fail_with_a_reason_both_ways(string why, Func<byte[], byte[]> damage)
    {
        var container = damage(LzmaContainer.Encode(Sample(50_000, 9), 1));
        // The cap of 1 MiB is well above the 50,000 sample bytes, so a row that leaves the size
        // alone must fail for its damage and not for the limit.
        var inMemory = Record.Exception(() => LzmaContainer.Decode(container, 1 << 20));
        var streaming = Record.Exception(() => DecodeStreaming(container));
        // Only the in-memory decoder may answer with an overflow, since its result has to fit in
        // one array. The streaming decoder must report InvalidDataException for the same input.
        Assert.True(inMemory is InvalidDataException or OverflowException, why + ": " + inMemory);
        Assert.True(streaming is InvalidDataException, why + ": " + streaming);
        Assert.False(string.IsNullOrEmpty(streaming!.Message));
    }

    /// <summary>
    /// 1L &lt;&lt; 31 is 2,147,483,648, one more than int.MaxValue, so it is the smallest size that
    /// must overflow. The cap is long.MaxValue, which rules it out as the cause.
    /// </summary>
    [Theory]
    [InlineData(1L << 31)]
    [InlineData(long.MaxValue)]
    public void In_memory_decode_refuses_sizes_beyond_32_bits_as_an_overflow(long size)
    {
        var container = WithSize(LzmaContainer.Encode(new byte[10]), size);
        Assert.Throws<OverflowException>(() => LzmaContainer.Decode(container, long.MaxValue));
    }

    [Fact]
    public void In_memory_decode_refuses_sizes_beyond_the_cap_before_allocating()
    {
        // int.MaxValue still fits in 32 bits, so the 1 MiB cap has to refuse it, with
        // InvalidDataException and not an overflow.
        var container = WithSize(LzmaContainer.Encode(new byte[10]), int.MaxValue);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => LzmaContainer.Decode(container, 1 << 20));
        // Allocating the declared 2 GiB first and checking afterwards would break this bound,
        // which counts what the current thread allocated during the call.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Contains("limit", e.Message);
    }

    [Fact]
    public void A_header_that_declares_much_with_nothing_behind_it_buys_little_memory()
    {
        // 200 MiB lies under the 256 MiB cap, so the size check lets it through. Staying below 4
        // MiB then requires that memory follows the data that arrives and not the size that is
        // declared.
        var container = WithSize(LzmaContainer.Encode(new byte[10]), 200L << 20);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => LzmaContainer.Decode(container[..LzmaContainer.HeaderSize], 256L << 20));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 << 20);
        Assert.Contains("ended after", e.Message);
    }

    [Theory]
    [InlineData(3 << 20)]    // expands about a thousand times: the output grows several times over
    [InlineData(9 << 20)]    // large enough that the pages are mapped ahead of the decoder
    public void Output_that_expands_far_beyond_the_first_guess_grows_and_comes_out_whole(int size)
    {
        var data = new byte[size];
        for (var i = 0; i < size; i += 4099) data[i] = (byte)(i >> 12);
        var container = LzmaContainer.Encode(data, 1);
        // Guards the test's own premise: for 3 << 20 bytes the container must be smaller than
        // 49,152 bytes, or the output would not outgrow an estimate based on the input.
        Assert.True(container.Length * 64 < size);
        Assert.Equal(data, LzmaContainer.Decode(container, long.MaxValue));
    }

    [Fact]
    public void A_declared_size_smaller_than_the_stream_gives_exactly_that_many_bytes()
    {
        var data = Sample(10_000, 5);
        // The stream still holds 10,000 bytes, but decoding stops at the declared 4000 and does
        // not treat the rest as an error.
        var container = WithSize(LzmaContainer.Encode(data), 4000);
        Assert.Equal(data[..4000], LzmaContainer.Decode(container, long.MaxValue));
        Assert.Equal(data[..4000], DecodeStreaming(container));
    }

    [Fact]
    public void DecompressLZMA_logs_the_failure_as_an_error_and_gives_null()
    {
        using var log = new LogCapture();
        // Declares one byte more than the stream holds, so the logged text must give both numbers,
        // 100 of 101.
        var bad = WithSize(LzmaContainer.Encode(new byte[100]), 101);
        Assert.Null(AssetCaching.DecompressLZMA(bad));
        Assert.Contains(log.Entries, e => e.type == LogType.Error && e.text.Contains("100 of 101"));
        Assert.Equal(new byte[100], AssetCaching.DecompressLZMA(LzmaContainer.Encode(new byte[100])));
    }

    [Fact]
    public void Decodes_into_a_file()
    {
        using var dir = new TempFolder();
        var data = Sample(200_000, 11);
        var path = dir.File("out.bin");
        File.WriteAllBytes(path, new byte[500_000]); // truncated, not overwritten in place
        // If the old 500,000 bytes were not cut off, 300,000 of them would remain behind the new
        // content and the comparison would fail.
        Assert.Equal(data.Length, LzmaContainer.DecodeToFile(LzmaContainer.Encode(data, 1), path));
        Assert.Equal(data, File.ReadAllBytes(path));
    }

    [Fact]
    public void Encoding_is_reproducible()
    {
        var data = Sample(100_000, 2);
        Assert.Equal(LzmaContainer.Encode(data), LzmaContainer.Encode(data));
    }

    [Fact]
    public void Streaming_decode_copes_with_input_that_arrives_a_few_bytes_at_a_time()
    {
        var data = Sample(150_000, 13);
        var output = new MemoryStream();
        // With 7 bytes per read, even the 13-byte header takes two reads, 7 and then 6. A decoder
        // that took a short read for the end of the stream would fail here.
        LzmaContainer.DecodeTo(new Trickle(LzmaContainer.Encode(data, 1), 7), output);
        Assert.Equal(data, output.ToArray());
    }

    /// <summary>A stream that hands out at most a few bytes per read, as a slow network or pipe does.</summary>
    private sealed class Trickle(byte[] bytes, int chunk) : MemoryStream(bytes, false)
    {
        /// <summary>
        /// Both overloads are capped, so the limit holds whichever one the reader calls. Math.Min
        /// keeps the slice inside a buffer smaller than the chunk.
        /// </summary>
        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(chunk, buffer.Length)]);

        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(chunk, count));
    }

    /// <summary>
    /// Overwrites the eight size bytes at offset 5 in a copy and leaves the stream untouched. The
    /// container must hold at least 13 bytes, or the write throws.
    /// </summary>
    private static byte[] WithSize(byte[] container, long size)
    {
        var copy = (byte[])container.Clone();
        BinaryPrimitives.WriteInt64BigEndian(copy.AsSpan(5), size);
        return copy;
    }

    /// <summary>
    /// Copies on each call, so nested calls add up their changes and the container passed in stays
    /// intact.
    /// </summary>
    private static byte[] Patch(byte[] container, int index, byte value)
    {
        var copy = (byte[])container.Clone();
        copy[index] = value;
        return copy;
    }
}
