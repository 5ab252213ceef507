using System.Buffers.Binary;
using Voice.Audio;

namespace Voice.Clips;

/// <summary>
/// A recorded voice message: Opus packets of 20 ms frames in a small container of ours. Layout (little-endian):
/// "QVC1", uint16 version 1, uint32 sample rate, uint16 frame milliseconds, uint32 frame count, then per frame a
/// uint16 packet length and the packet. Readers check every length against the file, so a damaged or hostile
/// file gives a clear error instead of a crash or a huge allocation.
/// </summary>
public sealed class VoiceClip
{
    public const int HeaderSize = 16;
    public const int MaxFrames = 30000;
    private static ReadOnlySpan<byte> Magic => "QVC1"u8;

    public List<byte[]> frames { get; } = new();

    public int durationMs => frames.Count * AudioFormat.FrameMs;

    public byte[] ToBytes()
    {
        var size = HeaderSize + frames.Sum(f => 2 + f.Length);
        var bytes = new byte[size];
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(6), AudioFormat.SampleRate);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(10), AudioFormat.FrameMs);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), (uint)frames.Count);
        var at = HeaderSize;
        foreach (var f in frames)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at), (ushort)f.Length);
            f.CopyTo(bytes, at + 2);
            at += 2 + f.Length;
        }
        return bytes;
    }

    /// <summary>Writes through a temporary file beside the target, so a reader never sees half a clip.</summary>
    public void Save(string path)
    {
        var tmp = path + ".part";
        File.WriteAllBytes(tmp, ToBytes());
        File.Move(tmp, path, true);
    }

    public static VoiceClip Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderSize || !bytes[..4].SequenceEqual(Magic)) throw new InvalidDataException("not a voice clip");
        if (BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]) != 1) throw new InvalidDataException("unknown voice clip version");
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes[6..]) != AudioFormat.SampleRate || BinaryPrimitives.ReadUInt16LittleEndian(bytes[10..]) != AudioFormat.FrameMs)
            throw new InvalidDataException("voice clip of an unsupported rate or frame size");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..]);
        if (count > MaxFrames || count * 2 > bytes.Length - HeaderSize) throw new InvalidDataException("voice clip frame count does not fit the file");
        var clip = new VoiceClip();
        var at = HeaderSize;
        for (var i = 0; i < count; i++)
        {
            if (at + 2 > bytes.Length) throw new InvalidDataException("voice clip cut short");
            int len = BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]);
            at += 2;
            if (len > OpusPacketLimit || at + len > bytes.Length) throw new InvalidDataException("voice clip frame runs past the end");
            clip.frames.Add(bytes.Slice(at, len).ToArray());
            at += len;
        }
        if (at != bytes.Length) throw new InvalidDataException("voice clip has bytes after its last frame");
        return clip;
    }

    public static VoiceClip Load(string path) => Parse(File.ReadAllBytes(path));

    private const int OpusPacketLimit = 1275;

    /// <summary>Decodes the clip to 48 kHz samples.</summary>
    public short[] Decode()
    {
        var decoder = new Codec.OpusFrameDecoder();
        var pcm = new short[frames.Count * AudioFormat.FrameSamples];
        for (var i = 0; i < frames.Count; i++) decoder.Decode(frames[i], pcm.AsSpan(i * AudioFormat.FrameSamples, AudioFormat.FrameSamples));
        return pcm;
    }
}
