namespace Voice.Audio;

/// <summary>
/// The sound card as the voice layer needs it: a capture stream and a playback stream of 48 kHz mono 16-bit
/// samples. The one implementation that talks to hardware is <see cref="OpenAlDevice"/>; tests and servers use
/// <see cref="SilentDevice"/> or a device of their own that feeds and collects samples.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string name { get; }

    /// <summary>Starts or stops capturing; while stopped, <see cref="Capture"/> returns 0.</summary>
    void SetCapturing(bool on);

    /// <summary>Copies captured samples into <paramref name="into"/> when at least that many are waiting;
    /// returns the number copied (0 or <c>into.Length</c>).</summary>
    int Capture(Span<short> into);

    /// <summary>Samples queued for playback that have not been played yet.</summary>
    int queuedSamples { get; }

    /// <summary>Queues samples for playback.</summary>
    void Play(ReadOnlySpan<short> samples);
}

/// <summary>No sound card: nothing is captured, and playback consumes samples at the real-time rate so the
/// playback clock still runs (clips finish, levels are computed).</summary>
public sealed class SilentDevice : IAudioDevice
{
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private long queuedUntilTicks;

    public string name => "silent";
    public void SetCapturing(bool on) { }
    public int Capture(Span<short> into) => 0;

    public int queuedSamples
    {
        get
        {
            var left = queuedUntilTicks - clock.ElapsedTicks;
            return left <= 0 ? 0 : (int)(left * AudioFormat.SampleRate / System.Diagnostics.Stopwatch.Frequency);
        }
    }

    public void Play(ReadOnlySpan<short> samples)
    {
        var now = clock.ElapsedTicks;
        if (queuedUntilTicks < now) queuedUntilTicks = now;
        queuedUntilTicks += samples.Length * System.Diagnostics.Stopwatch.Frequency / AudioFormat.SampleRate;
    }

    public void Dispose() { }
}
