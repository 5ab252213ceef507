/*
 * Keeps a whole sound in one float array, sized once from samples × channels, which playback,
 * editing, encoding and cloning share. FromWav checks the RIFF header, walks the chunks until it
 * has a format and then data, and hands both to Decode, which validates them before allocating a
 * clip and filling its array. EncodeToWav goes the other way and writes 16-bit output whatever the
 * source depth was. The mixer reads the array through rawSamples, while GetData and SetData copy
 * to and from it as a ring.
 */
using System.Buffers.Binary;

namespace Kiln;

public enum AudioDataLoadState
{
    Unloaded = 0,
    Loading = 1,
    Loaded = 2,
    Failed = 3,
}

/// <summary>
/// Sound as interleaved float samples (-1..1) at a frequency with a channel count. Made in code
/// (<see cref="Create(string, int, int, int, bool)"/>) or decoded from a RIFF WAVE file (<see cref="FromWav"/>: PCM 8,
/// 16, 24 or 32 bit, or 32-bit float, including the extensible header).
/// </summary>
public sealed partial class AudioClip : EngineObject
{
    /// <summary>
    /// Channel c of sample i sits at i * channels + c, so the right channel of stereo sample 3 is
    /// data[7]. The length is a multiple of channels, which the wrapping code relies on.
    /// </summary>
    private float[] data;

    private AudioClip(string name, int samples, int channels, int frequency)
    {
        if (samples < 0) throw new ArgumentOutOfRangeException(nameof(samples), "an audio clip cannot have a negative length");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "an audio clip needs at least one channel");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "an audio clip needs a positive frequency");
        this.name = name ?? "";
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
        // The product is taken as a long so an oversized clip fails at allocation instead of
        // wrapping to a wrong length.
        data = new float[(long)samples * channels];
    }

    /// <summary>Samples per channel.</summary>
    public int samples { get; }

    public int channels { get; }

    public int frequency { get; }

    /// <summary>Seconds.</summary>
    public float length => samples / (float)frequency;

    public AudioDataLoadState loadState => AudioDataLoadState.Loaded;

    public bool preloadAudioData => true;

    public bool LoadAudioData() => true;

    /// <summary>
    /// Releases nothing: the samples stay in memory and the clip can still be played afterwards.
    /// </summary>
    public bool UnloadAudioData() => true;

    /// <summary>
    /// The new clip is silent until SetData fills it. The stream argument has no effect; the full
    /// length is allocated at once.
    /// </summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream) =>
        new(name, lengthSamples, channels, frequency);

    /// <summary>Copies interleaved samples starting at sample <paramref name="offsetSamples"/> (per channel) into <paramref name="buffer"/>, wrapping at the end.</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // An empty clip would make the modulo below divide by zero, and a negative offset would
        // give a negative index.
        if (data.Length == 0 || offsetSamples < 0) return false;
        // Widened to long before multiplying so a large offset cannot overflow. In a stereo clip
        // of 100 samples (200 floats), offset 130 gives 260 % 200 = 60, the left channel of sample
        // 30.
        var pos = (int)((long)offsetSamples * channels % data.Length);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = data[pos];
            if (++pos == data.Length) pos = 0;
        }

        return true;
    }

    /// <summary>Writes interleaved samples from <paramref name="offsetSamples"/> (per channel), wrapping at the end.</summary>
    public bool SetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (data.Length == 0 || offsetSamples < 0) return false;
        var pos = (int)((long)offsetSamples * channels % data.Length);
        for (var i = 0; i < buffer.Length; i++)
        {
            data[pos] = buffer[i];
            // A buffer longer than the clip wraps onto what it has just written, so its last
            // values win.
            if (++pos == data.Length) pos = 0;
        }

        return true;
    }

    /// <summary>
    /// A view of the live array, not a copy: a later SetData shows through it.
    /// </summary>
    internal ReadOnlySpan<float> rawSamples => data;

    /// <summary>Decodes a RIFF WAVE file. Throws <see cref="FormatException"/> saying what is wrong when it is not one this reads.</summary>
    public static AudioClip FromWav(ReadOnlySpan<byte> wav, string name = "")
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
        {
            throw new FormatException($"audio '{name}' is not a RIFF WAVE file");
        }

        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        var haveFmt = false;
        var pos = 12;
        // A chunk header takes 8 bytes; fewer left over at the end are ignored.
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            var body = pos + 8;
            // Compared unsigned, before the cast to int below, so a size above int.MaxValue is
            // caught here too.
            if (size > (uint)(wav.Length - body))
            {
                // Writers that stream often leave the data size wrong; take what is there.
                if (id.SequenceEqual("data"u8)) size = (uint)(wav.Length - body);
                else throw new FormatException($"audio '{name}': chunk '{System.Text.Encoding.ASCII.GetString(id)}' runs past the end of the file");
            }

            var chunk = wav.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw new FormatException($"audio '{name}': format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // The extensible header keeps the real format code in the first two bytes of its
                // sub-format field, at offset 24. A chunk too short to hold it keeps 0xFFFE, which
                // Decode rejects.
                if (format == 0xFFFE && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFmt) throw new FormatException($"audio '{name}': data comes before the format chunk");
                // The first data chunk ends the walk; whatever follows it is not read.
                return Decode(chunk, format, channels, rate, bits, blockAlign, name);
            }

            // Chunks are padded to an even length and the size leaves the pad byte out: a body of
            // 5 bytes moves on by 6.
            pos = body + (int)size + (int)(size & 1);
        }

        throw new FormatException($"audio '{name}' has no {(haveFmt ? "data" : "format")} chunk");
    }

    private static AudioClip Decode(ReadOnlySpan<byte> pcm, int format, int channels, int rate, int bits, int blockAlign, string name)
    {
        var isFloat = format == 3;
        if (format != 1 && !isFloat) throw new FormatException($"audio '{name}': WAVE format {format} is not PCM or float");
        if (isFloat ? bits != 32 : bits is not (8 or 16 or 24 or 32)) throw new FormatException($"audio '{name}': {bits}-bit {(isFloat ? "float" : "PCM")} is not supported");
        var bytesPer = bits / 8;
        // The block check also guarantees a non-zero divisor below and samples packed without
        // gaps: 16-bit stereo must have a block of 2 * 2 = 4.
        if (channels <= 0 || rate <= 0 || blockAlign != bytesPer * channels) throw new FormatException($"audio '{name}': inconsistent format ({channels} channels, {rate} Hz, block {blockAlign})");
        // Integer division drops an incomplete last frame: 10 bytes in blocks of 4 give 2 frames.
        var frames = pcm.Length / blockAlign;
        var clip = new AudioClip(name, frames, channels, rate);
        var outp = clip.data;
        for (var i = 0; i < outp.Length; i++)
        {
            var s = pcm.Slice(i * bytesPer, bytesPer);
            // 8-bit samples are unsigned around 128; the wider integers are signed and divided by
            // 2^(bits - 1). For 24 bits the shift up and back extends the sign, so FF FF FF
            // becomes -1, not 16777215. The float arm must precede the last one, as both are
            // 32-bit; float values are kept unclamped.
            outp[i] = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ when isFloat => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }

        return clip;
    }

    /// <summary>Encodes the clip as 16-bit PCM WAVE (what the bundle writer stores).</summary>
    public byte[] EncodeToWav()
    {
        var dataBytes = data.Length * 2;
        var wav = new byte[44 + dataBytes];
        var w = wav.AsSpan();
        "RIFF"u8.CopyTo(w);
        // The RIFF size leaves out its own 8-byte header: 44 + dataBytes - 8.
        BinaryPrimitives.WriteUInt32LittleEndian(w[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(w[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(w[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(w[24..], (uint)frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(w[28..], (uint)(frequency * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(w[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(w[40..], (uint)dataBytes);
        for (var i = 0; i < data.Length; i++)
        {
            // Uses the decoder's scale, so 16-bit sound survives a round trip exactly. Clamping
            // comes before the cast because 1.0 scales to 32768, one above short.MaxValue.
            var v = (short)Math.Clamp(MathF.Round(data[i] * 32768f), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(w[(44 + i * 2)..], v);
        }

        return wav;
    }

    /// <summary>
    /// The copy gets its own array, so SetData on one clip leaves the other unchanged.
    /// </summary>
    protected internal override EngineObject CloneAsset()
    {
        var copy = new AudioClip(name, samples, channels, frequency);
        Array.Copy(data, copy.data, data.Length);
        return copy;
    }
}
