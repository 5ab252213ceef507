using Concentus;
using Concentus.Enums;
using Voice.Audio;

namespace Voice.Codec;

/// <summary>Opus for one direction of one stream: 20 ms mono frames at 48 kHz. Encoders and decoders keep state
/// between frames, so each speaker and each decoder of a speaker's stream has its own instance.</summary>
public sealed class OpusFrameEncoder
{
    public const int MaxPacket = 400;
    private readonly IOpusEncoder encoder;

    static OpusFrameEncoder() => OpusCodecFactory.AttemptToUseNativeLibrary = false;

    public OpusFrameEncoder(int bitrate = 24000)
    {
        encoder = OpusCodecFactory.CreateEncoder(AudioFormat.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP, TextWriter.Null);
        encoder.Bitrate = bitrate;
        encoder.Complexity = 5;
        encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
    }

    /// <summary>Encodes one frame into <paramref name="packet"/>; returns the packet's length.</summary>
    public int Encode(ReadOnlySpan<short> frame, Span<byte> packet)
    {
        if (frame.Length != AudioFormat.FrameSamples) throw new ArgumentException($"a frame has {AudioFormat.FrameSamples} samples, not {frame.Length}");
        return encoder.Encode(frame, AudioFormat.FrameSamples, packet, packet.Length);
    }
}

public sealed class OpusFrameDecoder
{
    private readonly IOpusDecoder decoder;

    static OpusFrameDecoder() => OpusCodecFactory.AttemptToUseNativeLibrary = false;

    public OpusFrameDecoder() => decoder = OpusCodecFactory.CreateDecoder(AudioFormat.SampleRate, 1, TextWriter.Null);

    /// <summary>Decodes one packet into a frame; an empty packet asks the codec to conceal a lost frame.
    /// A damaged packet gives false and a frame of silence rather than an exception in the audio thread.</summary>
    public bool Decode(ReadOnlySpan<byte> packet, Span<short> frame)
    {
        try
        {
            var n = decoder.Decode(packet, frame, AudioFormat.FrameSamples, false);
            if (n == AudioFormat.FrameSamples) return true;
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or OpusException)
        {
        }
        frame.Clear();
        return false;
    }
}
