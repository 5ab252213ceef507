using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Shell.Resources;

/// <summary>
/// The shell's compressed container: 5 LZMA property bytes, the uncompressed size as a big-endian
/// signed 64-bit value, then a raw LZMA1 stream. Decoding and encoding go through the system's liblzma.
/// A decode counts only when exactly the declared number of bytes came out.
/// </summary>
public static class LzmaContainer
{
    public const int HeaderSize = 13;

    /// <summary>Preset used by the content build; about 1 MB/s per core.</summary>
    public const int DefaultPreset = 6;

    // Decoder memory is mostly the dictionary; a header asking for more than this is damaged or hostile.
    private const ulong DecoderMemLimit = 256UL << 20;
    private const int BufferSize = 64 * 1024;
    private const int InitialOutput = 256 * 1024;
    private const int ExpectedExpansion = 16;
    private const int PrefaultThreshold = 4 << 20;

    /// <summary>The declared uncompressed size (may be negative in a damaged header).</summary>
    public static long ReadDeclaredSize(ReadOnlySpan<byte> container)
    {
        if (container.Length < HeaderSize)
            throw new InvalidDataException($"LZMA container too short: {container.Length} bytes, the header alone is {HeaderSize}");
        return BinaryPrimitives.ReadInt64BigEndian(container.Slice(5, 8));
    }

    /// <summary>
    /// Decodes a whole container in memory into an array of exactly the declared size. The size must fit
    /// a non-negative 32-bit value (else <see cref="OverflowException"/>) and stay within
    /// <paramref name="maxSize"/>. The output grows with what is really decoded: a header alone never
    /// buys more memory than the data behind it can fill.
    /// </summary>
    public static unsafe byte[] Decode(ReadOnlySpan<byte> container, long maxSize)
    {
        var size = ReadDeclaredSize(container);
        if (size < 0 || size > int.MaxValue) throw new OverflowException("Arithmetic operation resulted in an overflow.");
        if (size > maxSize || size > Array.MaxLength)
            throw new InvalidDataException($"LZMA container declares {size} bytes, more than the limit of {maxSize}");

        using var decoder = new Decoder(container, size);
        // Real bundles and catalogues expand a few times over; the first guess covers them in one piece,
        // a stream that expands further doubles its buffer as the bytes come out.
        var output = GC.AllocateUninitializedArray<byte>((int)Math.Min(size, Math.Max(InitialOutput, (long)container.Length * ExpectedExpansion)));
        var offset = 0;
        fixed (byte* inPtr = container)
        {
            decoder.Feed(inPtr + HeaderSize, container.Length - HeaderSize);
            while (true)
            {
                fixed (byte* outPtr = output)
                {
                    using var prefault = output.Length >= PrefaultThreshold ? Prefault.Start(outPtr + offset, output.Length - offset) : default;
                    offset += decoder.Drain(outPtr + offset, output.Length - offset);
                }

                if (decoder.Ended || offset < output.Length || !decoder.Progressed) break;
                var grown = GC.AllocateUninitializedArray<byte>((int)Math.Min(size, (long)output.Length * 2));
                output.AsSpan(0, offset).CopyTo(grown);
                output = grown;
            }
        }

        decoder.CheckComplete(size);
        return output;
    }

    /// <summary>
    /// Streams a container from <paramref name="input"/> into <paramref name="output"/> with bounded
    /// buffers (no 32-bit limit). Returns the number of bytes written, which is the declared size.
    /// </summary>
    public static unsafe long DecodeTo(Stream input, Stream output)
    {
        Span<byte> header = stackalloc byte[HeaderSize];
        var got = input.ReadAtLeast(header, HeaderSize, false);
        if (got < HeaderSize) throw new InvalidDataException($"LZMA container too short: {got} bytes, the header alone is {HeaderSize}");
        var size = ReadDeclaredSize(header);
        if (size < 0) throw new InvalidDataException($"LZMA container declares a negative size ({size})");

        var inBuf = (byte*)NativeMemory.Alloc(BufferSize);
        var outBuf = (byte*)NativeMemory.Alloc(BufferSize);
        try
        {
            using var decoder = new Decoder(header, size);
            var finished = false;
            while (true)
            {
                if (!decoder.HasInput && !finished)
                {
                    var n = input.Read(new Span<byte>(inBuf, BufferSize));
                    finished = n == 0;
                    decoder.Feed(inBuf, n);
                }

                var produced = decoder.Step(outBuf, BufferSize);
                if (produced > 0) output.Write(new ReadOnlySpan<byte>(outBuf, produced));
                if (decoder.Ended) break;
                // No more input and the decoder is stuck: the stream is cut short.
                if (finished && !decoder.Progressed) break;
            }

            decoder.CheckComplete(size);
            return decoder.TotalOut;
        }
        finally
        {
            NativeMemory.Free(inBuf);
            NativeMemory.Free(outBuf);
        }
    }

    /// <summary>Decodes a container held in memory straight into a file (created or truncated).</summary>
    public static long DecodeToFile(byte[] container, string path)
    {
        using var input = new MemoryStream(container, false);
        using var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, BufferSize);
        return DecodeTo(input, output);
    }

    /// <summary>Encodes <paramref name="data"/> into a container (raw LZMA1; the header is written here).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> data, int preset = DefaultPreset)
    {
        var output = new MemoryStream(data.Length / 3 + 64);
        Encode(data, output, preset);
        return output.ToArray();
    }

    public static unsafe void Encode(ReadOnlySpan<byte> data, Stream output, int preset = DefaultPreset)
    {
        var options = (byte*)NativeMemory.AllocZeroed(OptionsSize);
        var strm = (LzmaNative.Stream*)NativeMemory.AllocZeroed((nuint)sizeof(LzmaNative.Stream));
        var outBuf = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            if (LzmaNative.lzma_lzma_preset(options, (uint)preset) != 0)
                throw new ArgumentOutOfRangeException(nameof(preset), preset, "not an LZMA preset");

            // A dictionary larger than the input buys nothing and makes every decoder allocate it.
            ref var dictSize = ref *(uint*)options;
            var wanted = Math.Max(4096u, (uint)Math.Min(BitOperations.RoundUpToPowerOf2((ulong)Math.Max(data.Length, 1)), uint.MaxValue));
            if (wanted < dictSize) dictSize = wanted;

            var filters = stackalloc LzmaNative.Filter[2];
            filters[0] = new LzmaNative.Filter { id = LzmaNative.FilterLzma1, options = options };
            filters[1] = new LzmaNative.Filter { id = ulong.MaxValue, options = null };

            Span<byte> header = stackalloc byte[HeaderSize];
            fixed (byte* props = header)
                LzmaNative.Check(LzmaNative.lzma_properties_encode(filters, props), "LZMA properties");
            BinaryPrimitives.WriteInt64BigEndian(header.Slice(5), data.Length);
            output.Write(header);

            LzmaNative.Check(LzmaNative.lzma_raw_encoder(strm, filters), "LZMA encoder");
            fixed (byte* inPtr = data)
            fixed (byte* outPtr = outBuf)
            {
                strm->next_in = inPtr;
                strm->avail_in = (nuint)data.Length;
                while (true)
                {
                    strm->next_out = outPtr;
                    strm->avail_out = BufferSize;
                    var ret = LzmaNative.lzma_code(strm, LzmaNative.Finish);
                    var produced = BufferSize - (int)strm->avail_out;
                    if (produced > 0) output.Write(outBuf, 0, produced);
                    if (ret == LzmaNative.StreamEnd) break;
                    LzmaNative.Check(ret, "LZMA encoder");
                }
            }
        }
        finally
        {
            LzmaNative.lzma_end(strm);
            NativeMemory.Free(strm);
            NativeMemory.Free(options);
            ArrayPool<byte>.Shared.Return(outBuf);
        }
    }

    // lzma_options_lzma is about 112 bytes; room to spare for later library versions.
    private const int OptionsSize = 256;

    /// <summary>
    /// A fresh output array costs a page fault on the first write to each of its pages; taken one by one
    /// inside the decode loop they add up to about a tenth of the decode time. A pool thread asks the
    /// kernel to map the pages ahead of the decoder instead (the contents stay as they are, so the two
    /// never disturb each other). Where the kernel cannot, nothing happens and the decoder faults as before.
    /// </summary>
    private readonly struct Prefault : IDisposable
    {
        private const int PopulateWrite = 23;
        private readonly Task? task;

        private Prefault(Task task) => this.task = task;

        public static unsafe Prefault Start(byte* start, int length)
        {
            if (!OperatingSystem.IsLinux()) return default;
            const long page = 4096;
            var from = ((long)start + page - 1) & ~(page - 1);
            var to = ((long)start + length) & ~(page - 1);
            if (to - from < page * 16) return default;
            return new Prefault(Task.Run(() => madvise((nint)from, (nuint)(to - from), PopulateWrite)));
        }

        // The array stays pinned by the caller until this returns.
        public void Dispose() => task?.Wait();

        [DllImport("libc", SetLastError = false)]
        private static extern int madvise(nint address, nuint length, int advice);
    }

    /// <summary>
    /// One running decode over liblzma's raw LZMA1 decoder. Output is limited to the declared size, so the
    /// decode stops there whether or not an end marker follows; an end marker or the end of input before
    /// that size is a truncated stream.
    /// </summary>
    private sealed unsafe class Decoder : IDisposable
    {
        private readonly LzmaNative.Stream* strm;
        private readonly byte* options;
        private long remaining;
        private int lastRet = LzmaNative.Ok;

        public Decoder(ReadOnlySpan<byte> header, long declared)
        {
            var props = header[0];
            if (props >= 9 * 5 * 5) throw new InvalidDataException($"LZMA properties byte {props} is out of range");
            var dict = BinaryPrimitives.ReadUInt32LittleEndian(header.Slice(1, 4));
            if (dict > DecoderMemLimit) throw new InvalidDataException($"LZMA dictionary of {dict} bytes is beyond the limit of {DecoderMemLimit}");

            remaining = declared;
            strm = (LzmaNative.Stream*)NativeMemory.AllocZeroed((nuint)sizeof(LzmaNative.Stream));
            options = (byte*)NativeMemory.AllocZeroed(OptionsSize);
            try
            {
                LzmaNative.lzma_lzma_preset(options, DefaultPreset);
                // No match reaches further back than the output so far, so a dictionary the size of the
                // whole output is enough: small files do not pay for the encoder's large window.
                *(uint*)options = (uint)Math.Min(dict, (ulong)Math.Max(4096, declared));
                *(uint*)(options + 20) = (uint)(props % 9);
                *(uint*)(options + 24) = (uint)(props / 9 % 5);
                *(uint*)(options + 28) = (uint)(props / 45);
                var filters = stackalloc LzmaNative.Filter[2];
                filters[0] = new LzmaNative.Filter { id = LzmaNative.FilterLzma1, options = options };
                filters[1] = new LzmaNative.Filter { id = ulong.MaxValue, options = null };
                LzmaNative.Check(LzmaNative.lzma_raw_decoder(strm, filters), "LZMA decoder");
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public bool Ended => remaining == 0 || lastRet != LzmaNative.Ok;

        public bool HasInput => strm->avail_in > 0;

        public bool Progressed { get; private set; }

        public long TotalOut => (long)strm->total_out;

        public void Feed(byte* input, int count)
        {
            strm->next_in = input;
            strm->avail_in = (nuint)count;
        }

        /// <summary>One decoder call into <paramref name="output"/>; returns the bytes produced.</summary>
        public int Step(byte* output, int capacity)
        {
            if (remaining == 0) return 0;
            var room = (int)Math.Min(capacity, remaining);
            var before = strm->total_in;
            strm->next_out = output;
            strm->avail_out = (nuint)room;
            lastRet = LzmaNative.lzma_code(strm, LzmaNative.Run);
            var produced = room - (int)strm->avail_out;
            remaining -= produced;
            Progressed = produced > 0 || strm->total_in != before;
            return produced;
        }

        /// <summary>Runs the decoder until it stops or the buffer is full; returns the bytes written.</summary>
        public int Drain(byte* output, int capacity)
        {
            var offset = 0;
            while (!Ended && offset < capacity)
            {
                offset += Step(output + offset, capacity - offset);
                if (!Progressed) break;
            }

            return offset;
        }

        public void CheckComplete(long declared)
        {
            if (remaining == 0) return;
            if (lastRet is LzmaNative.Ok or LzmaNative.StreamEnd or LzmaNative.BufError)
                throw new InvalidDataException($"LZMA stream ended after {TotalOut} of {declared} declared bytes");
            LzmaNative.Check(lastRet, "LZMA stream");
        }

        public void Dispose()
        {
            if (strm != null)
            {
                LzmaNative.lzma_end(strm);
                NativeMemory.Free(strm);
            }

            if (options != null) NativeMemory.Free(options);
        }
    }
}

/// <summary>The few liblzma entry points the container needs (liblzma.so.5, the runtime package).</summary>
internal static unsafe class LzmaNative
{
    private const string Lib = "liblzma.so.5";

    public const int Ok = 0;
    public const int StreamEnd = 1;
    public const int BufError = 10;
    public const int Run = 0;
    public const int Finish = 3;
    public const ulong FilterLzma1 = 0x4000000000000001UL;

    [StructLayout(LayoutKind.Sequential)]
    public struct Stream
    {
        public byte* next_in;
        public nuint avail_in;
        public ulong total_in;
        public byte* next_out;
        public nuint avail_out;
        public ulong total_out;
        public void* allocator;
        public void* internalState;
        public void* reserved_ptr1;
        public void* reserved_ptr2;
        public void* reserved_ptr3;
        public void* reserved_ptr4;
        public ulong seek_pos;
        public ulong reserved_int2;
        public nuint reserved_int3;
        public nuint reserved_int4;
        public int reserved_enum1;
        public int reserved_enum2;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct Filter
    {
        public ulong id;
        public void* options;
    }

    [DllImport(Lib)] public static extern int lzma_raw_decoder(Stream* strm, Filter* filters);
    [DllImport(Lib)] public static extern int lzma_raw_encoder(Stream* strm, Filter* filters);
    [DllImport(Lib)] public static extern int lzma_code(Stream* strm, int action);
    [DllImport(Lib)] public static extern void lzma_end(Stream* strm);
    [DllImport(Lib)] public static extern byte lzma_lzma_preset(void* options, uint preset);
    [DllImport(Lib)] public static extern int lzma_properties_encode(Filter* filter, byte* props);

    public static void Check(int ret, string what)
    {
        if (ret is Ok or StreamEnd) return;
        throw new InvalidDataException(what + ": " + ret switch
        {
            2 => "no check",
            3 => "unsupported check",
            4 => "get check",
            5 => "out of memory",
            6 => "memory limit reached (the header asks for an absurd dictionary)",
            7 => "not an LZMA stream",
            8 => "invalid options",
            9 => "damaged data",
            10 => "stream truncated",
            11 => "programming error",
            _ => "error " + ret,
        });
    }
}
