/*
 * Two voice clients run in one process and join the same room of a local service. One stopwatch is
 * shared by the talker's Mic and the listener's BenchEar, so burst starts and heard times can be
 * subtracted directly. Run polls both clients until they are in, opens the microphone for a fixed
 * time, then pairs each heard time with the latest start before it. The lists of times are cleared
 * and copied under their own locks.
 */
using System.Diagnostics;
using Voice;
using Voice.Audio;

namespace Bench.Voice;

/// <summary>
/// Mouth to ear through the local service: a talker's microphone (a device fed by the benchmark on the real-time
/// clock) captures short bursts with silence between them; the listener's speaker device notes when each burst's
/// first loud frame is queued, plus what is queued ahead of it. The baseline is the buffering the pipeline has by
/// design: one capture frame, the jitter buffer's three frames and the three frames of the playback queue.
/// </summary>
public sealed class VoiceLatencyBench : IBench
{
    public string Name => "voice.latency";
    public string Description => "mouth-to-ear latency through the loopback voice service (p50/p99 ms) against the pipeline's designed buffering";

    private sealed class Mic : IAudioDevice
    {
        private readonly Stopwatch clock;
        /// <summary>
        /// Samples handed out so far; divided by 48000 it is the stream's position in seconds on
        /// the clock.
        /// </summary>
        private long at;
        public readonly List<double> burstStarts = new();
        private readonly SilentDevice pace = new();
        public Mic(Stopwatch clock) => this.clock = clock;
        public string name => "bench mic";
        public void SetCapturing(bool on) { }

        public int Capture(Span<short> into)
        {
            // A frame is given out only once its last sample is due: 960 samples from position 0
            // yield 0 until 20 ms have passed.
            if ((at + into.Length) / 48000.0 > clock.Elapsed.TotalSeconds) return 0;
            for (var i = 0; i < into.Length; i++)
            {
                var t = at + i;
                var inBurst = t % 24000 < 4800; // 100 ms of sound every 500 ms
                // The start is the sample's own time, not the time of the call, so the wait for
                // the frame to fill counts as latency.
                if (t % 24000 == 0) lock (burstStarts) burstStarts.Add(t / 48000.0);
                into[i] = inBurst ? (short)(8000 * Math.Sin(2 * Math.PI * 500 * t / 48000.0)) : (short)0;
            }
            at += into.Length;
            return into.Length;
        }

        public int queuedSamples => pace.queuedSamples;
        public void Play(ReadOnlySpan<short> samples) => pace.Play(samples);
        public void Dispose() { }
    }

    public void Run(BenchContext context)
    {
        using var s = new BenchService(context.WorkDir);
        var clock = Stopwatch.StartNew();
        var mic = new Mic(clock);
        var ear = new BenchEar(clock, 0.02);
        using var talker = new VoiceContext(s.service.address, () => mic);
        using var listener = new VoiceContext(s.service.address, () => ear);
        talker.SetAppInfo("1400", "1", "1");
        listener.SetAppInfo("1400", "1", "2");
        // A success adds 1 and a failure 100, so only two successes make 2; 101 means one entered
        // and one failed.
        var entered = 0;
        talker.EnterRoomComplete += (c, _) => entered += c == 0 ? 1 : 100;
        listener.EnterRoomComplete += (c, _) => entered += c == 0 ? 1 : 100;
        listener.EnterRoom(5, "", s.Auth(5, "2"));
        talker.EnterRoom(5, "", s.Auth(5, "1"));
        var end = DateTime.UtcNow.AddSeconds(10);
        while (entered < 2 && DateTime.UtcNow < end)
        {
            talker.Poll();
            listener.Poll();
            Thread.Sleep(5);
        }
        if (entered != 2) throw new InvalidOperationException($"could not enter the room ({entered}: {talker.qualityReport} / {listener.qualityReport})");
        // Drops starts noted before the microphone was opened, so they do not count as sent.
        lock (mic.burstStarts) mic.burstStarts.Clear();
        var bursts = context.Scaled(100);
        talker.EnableMic(true);
        Thread.Sleep((int)(bursts * 500 + 800));
        talker.EnableMic(false);
        Console.WriteLine("  listener's quality report: " + listener.qualityReport);
        List<double> starts, heard;
        lock (mic.burstStarts) starts = mic.burstStarts.ToList();
        lock (ear.heard) heard = ear.heard.ToList();
        var latencies = new List<double>();
        foreach (var h in heard)
        {
            // Starts are in ascending order, so the last one not after h is the nearest. Heard at
            // 2.13 s with a start at 2.0 s gives 130 ms; 450 ms or more is dropped. The pairing
            // holds only for latencies below the 500 ms period.
            var start = starts.LastOrDefault(t => t <= h, double.NaN);
            if (!double.IsNaN(start) && h - start < 0.45) latencies.Add((h - start) * 1000);
        }
        if (latencies.Count == 0) throw new InvalidOperationException("no burst arrived");
        // These frame counts are literals, so they must follow by hand when the pipeline's buffers
        // change.
        var design = (1 + 3 + 3) * AudioFormat.FrameMs;
        context.Report("bursts sent / heard", starts.Count, $"/ {latencies.Count}");
        context.Report("mouth to ear p50", BenchService.Percentile(latencies, 0.5), "ms");
        context.Report("mouth to ear p99", BenchService.Percentile(latencies, 0.99), "ms");
        context.Report("designed buffering (1 + 3 + 3 frames)", design, "ms");
        context.Ratio("p50 / designed buffering", BenchService.Percentile(latencies, 0.5), design);
        context.Ratio("p99 / designed buffering", BenchService.Percentile(latencies, 0.99), design);
    }
}
