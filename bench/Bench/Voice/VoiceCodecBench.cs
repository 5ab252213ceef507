using System.Diagnostics;
using Voice.Audio;
using Voice.Codec;

namespace Bench.Voice;

/// <summary>What one 20 ms frame costs to encode and decode, against the 20 ms it lasts: the share of one core a
/// talking member needs for its codec (one encoder) and a listener for each speaker it hears (one decoder).</summary>
public sealed class VoiceCodecBench : IBench
{
    public string Name => "voice.codec";
    public string Description => "Opus encode + decode of one 20 ms frame (48 kHz mono) against the frame's 20 ms";

    public void Run(BenchContext context)
    {
        var frames = context.Scaled(3000);
        var pcm = BenchService.Voiced(frames * 0.02);
        var enc = new OpusFrameEncoder();
        var dec = new OpusFrameDecoder();
        var packet = new byte[OpusFrameEncoder.MaxPacket];
        var outp = new short[AudioFormat.FrameSamples];
        // Warm up the JIT and the codec state.
        for (var i = 0; i < 100; i++) dec.Decode(packet.AsSpan(0, enc.Encode(pcm.AsSpan(0, AudioFormat.FrameSamples), packet)), outp);
        long bytes = 0;
        var encTicks = 0L;
        var decTicks = 0L;
        for (var f = 0; f < frames; f++)
        {
            var t0 = Stopwatch.GetTimestamp();
            var n = enc.Encode(pcm.AsSpan(f * AudioFormat.FrameSamples, AudioFormat.FrameSamples), packet);
            var t1 = Stopwatch.GetTimestamp();
            dec.Decode(packet.AsSpan(0, n), outp);
            decTicks += Stopwatch.GetTimestamp() - t1;
            encTicks += t1 - t0;
            bytes += n;
        }
        var encUs = encTicks * 1e6 / Stopwatch.Frequency / frames;
        var decUs = decTicks * 1e6 / Stopwatch.Frequency / frames;
        context.Report("frames", frames, "");
        context.Report("encode per frame", encUs, "us");
        context.Report("decode per frame", decUs, "us");
        context.Report("bitrate", bytes * 8 / (frames * 0.02) / 1000, "kbit/s");
        context.Ratio("encode + decode / frame duration", encUs + decUs, AudioFormat.FrameMs * 1000.0, "(share of one core per talking stream)");
        context.Ratio("decode / frame duration", decUs, AudioFormat.FrameMs * 1000.0, "(share of one core per speaker heard)");
    }
}
