namespace Voice.Audio;

/// <summary>The one audio shape the layer knows: 48 kHz mono 16-bit in 20 ms frames. Capture, the codec, the wire,
/// clips and playback all use it, so nothing resamples on the way.</summary>
public static class AudioFormat
{
    public const int SampleRate = 48000;
    public const int FrameMs = 20;
    public const int FrameSamples = SampleRate * FrameMs / 1000;

    /// <summary>Root mean square of a frame on the 0..1 scale.</summary>
    public static double Rms(ReadOnlySpan<short> samples)
    {
        if (samples.Length == 0) return 0;
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        return Math.Sqrt(sum / samples.Length) / 32768.0;
    }

    /// <summary>A level 0..100 as the audio controls report it.</summary>
    public static int Level(ReadOnlySpan<short> samples) => (int)Math.Min(100, Math.Round(Rms(samples) * 300));
}
