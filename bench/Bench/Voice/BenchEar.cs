using System.Diagnostics;
using Voice.Audio;

namespace Bench.Voice;

/// <summary>
/// A listener's speaker for the latency benchmarks: notes the moment each burst starts to be heard, that is when its
/// first frame louder than <c>threshold</c> (RMS, 0..1) is queued plus what is queued ahead of it, and plays at the
/// real rate so the queue ahead is what a real device would hold.
/// </summary>
internal sealed class BenchEar : IAudioDevice
{
    private readonly Stopwatch clock;
    private readonly double threshold;
    private readonly SilentDevice pace = new();
    private bool loud;
    public readonly List<double> heard = new();

    public BenchEar(Stopwatch clock, double threshold)
    {
        this.clock = clock;
        this.threshold = threshold;
    }

    public string name => "bench ear";
    public void SetCapturing(bool on) { }
    public int Capture(Span<short> into) => 0;
    public int queuedSamples => pace.queuedSamples;

    public void Play(ReadOnlySpan<short> samples)
    {
        var rms = AudioFormat.Rms(samples);
        if (rms > threshold && !loud) lock (heard) heard.Add(clock.Elapsed.TotalSeconds + pace.queuedSamples / 48000.0);
        loud = rms > threshold;
        pace.Play(samples);
    }

    public void Dispose() { }
}
