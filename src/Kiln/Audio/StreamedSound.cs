namespace Kiln;

/// <summary>
/// Sound that arrives while it plays (a movie's track from its decoder): interleaved stereo frames at
/// <see cref="AudioMixer.SampleRate"/> written by a producer thread into a fixed ring and taken by the mixer.
/// The ring holds a few seconds; a producer that runs ahead overwrites the oldest frames rather than waiting, so a
/// stalled device (or none) never blocks the decoder.
/// </summary>
internal sealed class StreamedSound
{
    private readonly float[] ring;
    private readonly object gate = new();
    private long written;
    private long read;

    internal StreamedSound(float seconds = 4) => ring = new float[Math.Max(2, (int)(seconds * AudioMixer.SampleRate)) * 2];

    internal float volume = 1;

    /// <summary>Frames the mixer has taken (tests).</summary>
    internal long framesRead { get { lock (gate) return read; } }

    internal long framesBuffered { get { lock (gate) return written - read; } }

    internal void Write(ReadOnlySpan<float> interleaved)
    {
        var frames = interleaved.Length / 2;
        lock (gate)
        {
            var capacity = ring.Length / 2;
            for (var f = 0; f < frames; f++)
            {
                var at = (int)(written % capacity) * 2;
                ring[at] = interleaved[2 * f];
                ring[at + 1] = interleaved[2 * f + 1];
                written++;
            }

            if (written - read > capacity) read = written - capacity;
        }
    }

    /// <summary>Adds up to <paramref name="frames"/> buffered frames into the mix at <paramref name="gain"/>.</summary>
    internal void MixInto(float[] into, int frames, float gain)
    {
        lock (gate)
        {
            var capacity = ring.Length / 2;
            var n = (int)Math.Min(frames, written - read);
            for (var f = 0; f < n; f++)
            {
                var at = (int)(read % capacity) * 2;
                into[2 * f] += ring[at] * gain;
                into[2 * f + 1] += ring[at + 1] * gain;
                read++;
            }
        }
    }

    /// <summary>Without a device: the frames that would have been heard are dropped so the track keeps time.</summary>
    internal void Skip(int frames)
    {
        lock (gate) read = Math.Min(written, read + frames);
    }
}
