namespace Kiln;

/// <summary>
/// Mixes every playing source into one stereo float stream at <see cref="SampleRate"/>: per source the clip is
/// read at its pitch (linear interpolation), scaled by volume, the listener's volume and, for 3D sources, the
/// distance rolloff, and panned (2D: <see cref="AudioSource.panStereo"/>; 3D: by the listener's right axis). The
/// window backend pulls the mix into its sound device on the main thread; with no device (headless, or no sound
/// server) nothing is mixed and the playheads just move on with the frame's time, so sources still end, loop and
/// report <see cref="AudioSource.isPlaying"/> as they would with sound.
/// </summary>
internal static class AudioMixer
{
    internal const int SampleRate = 44100;

    internal struct Voice
    {
        public AudioSource source;
        public AudioClip clip;
        public double position;
        public float volumeScale;
    }

    private static Voice[] oneShots = new Voice[16];
    private static int oneShotCount;

    internal static readonly List<AudioSource> sources = new();

    /// <summary>Tracks that arrive while they play (a movie's sound); heard at the listener's volume, never panned.</summary>
    internal static readonly List<StreamedSound> streams = new();

    /// <summary>Set by a backend whose device pulls the mix; while false, <see cref="Update"/> moves playheads by time.</summary>
    internal static bool devicePulls;

    /// <summary>Frames mixed since the start (tests and the device's clock).</summary>
    internal static long framesMixed;

    internal static void AddOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (oneShotCount == oneShots.Length) Array.Resize(ref oneShots, oneShotCount * 2);
        oneShots[oneShotCount++] = new Voice { source = source, clip = clip, position = 0, volumeScale = volumeScale };
    }

    internal static void StopOneShots(AudioSource source)
    {
        for (var i = oneShotCount - 1; i >= 0; i--)
        {
            if (ReferenceEquals(oneShots[i].source, source)) RemoveOneShot(i);
        }
    }

    internal static bool HasOneShots(AudioSource source)
    {
        for (var i = 0; i < oneShotCount; i++)
        {
            if (ReferenceEquals(oneShots[i].source, source)) return true;
        }

        return false;
    }

    private static void RemoveOneShot(int i)
    {
        oneShots[i] = oneShots[--oneShotCount];
        oneShots[oneShotCount] = default;
    }

    internal static void FrameUpdate()
    {
        var dt = Time.unscaledDeltaTime;
        for (var i = 0; i < sources.Count; i++) sources[i].FrameUpdate(dt);
        Update(dt);
    }

    /// <summary>Once a frame: without a device pulling samples, the playheads advance by <paramref name="seconds"/>.</summary>
    internal static void Update(float seconds)
    {
        if (devicePulls || AudioListener.pause || seconds <= 0) return;
        var frames = (int)Math.Round(seconds * SampleRate);
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.isPlayingNow) s.Advance(frames * Step(s, s.clip!));
        }

        for (var i = oneShotCount - 1; i >= 0; i--)
        {
            ref var v = ref oneShots[i];
            if (v.source.isDestroyed) { RemoveOneShot(i); continue; }
            v.position += frames * Step(v.source, v.clip);
            if (v.position >= v.clip.samples) RemoveOneShot(i);
        }

        lock (streams)
        {
            for (var i = 0; i < streams.Count; i++) streams[i].Skip(frames);
        }

        framesMixed += frames;
    }

    private static double Step(AudioSource s, AudioClip clip) => clip.frequency / (double)SampleRate * Math.Max(0, s.pitch);

    /// <summary>Writes <paramref name="frames"/> stereo frames of the mix into <paramref name="into"/> (interleaved L, R).</summary>
    internal static void Mix(float[] into, int frames)
    {
        Array.Clear(into, 0, frames * 2);
        framesMixed += frames;
        if (AudioListener.pause) return;
        var listener = AudioListener.current;
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.isPlayingNow) continue;
            var pos = s.position;
            var end = MixVoice(into, frames, s, s.clip!, ref pos, 1, s.loop, listener);
            s.SetPosition(pos, end);
        }

        for (var i = oneShotCount - 1; i >= 0; i--)
        {
            ref var v = ref oneShots[i];
            if (v.source.isDestroyed) { RemoveOneShot(i); continue; }
            if (MixVoice(into, frames, v.source, v.clip, ref v.position, v.volumeScale, false, listener)) RemoveOneShot(i);
        }

        lock (streams)
        {
            for (var i = 0; i < streams.Count; i++) streams[i].MixInto(into, frames, streams[i].volume * AudioListener.volume);
        }

        for (var i = 0; i < frames * 2; i++) into[i] = Math.Clamp(into[i], -1f, 1f);
    }

    /// <summary>Adds one voice; true when it reached the end of a clip it does not loop.</summary>
    private static bool MixVoice(float[] into, int frames, AudioSource s, AudioClip clip, ref double pos, float volumeScale, bool loop, AudioListener? listener)
    {
        var data = clip.rawSamples;
        var ch = clip.channels;
        var n = clip.samples;
        if (n == 0) return true;
        Gains(s, listener, out var gl, out var gr);
        gl *= volumeScale;
        gr *= volumeScale;
        var step = Step(s, clip);
        for (var f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!loop) return true;
                pos %= n;
            }

            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            var i1 = i0 + 1 < n ? i0 + 1 : loop ? 0 : i0;
            float l, r;
            var a = data[i0 * ch];
            var b = data[i1 * ch];
            l = a + (b - a) * frac;
            if (ch > 1)
            {
                var c = data[i0 * ch + 1];
                var d = data[i1 * ch + 1];
                r = c + (d - c) * frac;
            }
            else
            {
                r = l;
            }

            into[2 * f] += l * gl;
            into[2 * f + 1] += r * gr;
            pos += step;
        }

        return !loop && pos >= n;
    }

    /// <summary>Left and right gains of a source as heard by the listener.</summary>
    internal static void Gains(AudioSource s, AudioListener? listener, out float left, out float right)
    {
        var g = s.mute ? 0 : Mathf.Clamp01(s.volume) * AudioListener.volume;
        var pan = Mathf.Clamp(s.panStereo, -1, 1);
        var blend = Mathf.Clamp01(s.spatialBlend);
        if (blend > 0 && listener is not null && !listener.isDestroyed)
        {
            var lt = listener.transform;
            var offset = s.transform.position - lt.position;
            var d = offset.magnitude;
            var roll = Rolloff(s, d);
            g *= 1 - blend + blend * roll;
            var side = d > 1e-5f ? Vector3.Dot(offset / d, lt.right) : 0;
            pan = pan * (1 - blend) + side * blend;
        }

        // Constant power would sound smoother; linear keeps the centre at full level as 2D sounds expect.
        left = g * Math.Min(1, 1 - pan);
        right = g * Math.Min(1, 1 + pan);
    }

    internal static float Rolloff(AudioSource s, float distance)
    {
        var min = Math.Max(1e-4f, s.minDistance);
        var max = Math.Max(min, s.maxDistance);
        if (distance <= min) return 1;
        if (distance >= max) return s.rolloffMode == AudioRolloffMode.Logarithmic ? min / max : 0;
        return s.rolloffMode switch
        {
            AudioRolloffMode.Linear => 1 - (distance - min) / (max - min),
            AudioRolloffMode.Custom when s.customRolloff is { } curve => Mathf.Clamp01(curve.Evaluate(distance / max)),
            _ => min / distance,
        };
    }

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterSystem() => PlayerLoop.Register(new EngineSystem("audio", 42, Reset).At(FrameSlot.AfterLateUpdate, FrameUpdate));

    internal static void Reset()
    {
        sources.Clear();
        lock (streams) streams.Clear();
        Array.Clear(oneShots);
        oneShotCount = 0;
        framesMixed = 0;
    }
}
