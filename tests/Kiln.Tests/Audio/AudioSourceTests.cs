/*
 * Plays sine clips built in memory and checks them in one of two ways. Tests of the playhead step
 * the manual clock with Frame and read isPlaying and time. Tests of the sound pull samples through
 * Peak, which calls AudioMixer.Mix and so moves the playing sources on. Consecutive Peak calls
 * therefore hear consecutive stretches of sound, and their frame counts and order matter.
 */
namespace Kiln.Tests.Audio;

/// <summary>Sources, one-shots and the mix, read as the samples a sound device would get.</summary>
public class AudioSourceTests : EngineTest
{
    private static AudioClip Tone(float seconds, float level = 0.5f, int rate = 44100, int channels = 1)
    {
        var n = (int)(seconds * rate);
        var clip = AudioClip.Create("tone", n, channels, rate, false);
        var data = new float[n * channels];
        for (var i = 0; i < n; i++)
        {
            // At 44100 Hz a 441 Hz tone repeats after 100 frames and peaks on frame 25, so a
            // window of 100 frames or more reaches the full level. Channels are interleaved and
            // carry the same sample.
            for (var c = 0; c < channels; c++) data[i * channels + c] = level * MathF.Sin(i * 2 * MathF.PI * 441 / rate);
        }

        clip.SetData(data, 0);
        return clip;
    }

    private static AudioSource Source(AudioClip clip, Vector3 at = default)
    {
        var so = new SceneObject("speaker");
        so.transform.position = at;
        var s = so.AddComponent<AudioSource>();
        s.clip = clip;
        // Turned off so that sound starts only at an explicit Play; the PlayOnAwake test builds
        // its source without this helper for that reason.
        s.playOnAwake = false;
        return s;
    }

    /// <summary>The loudest left and right sample of the next <paramref name="frames"/> mixed frames.</summary>
    private static (float left, float right) Peak(int frames)
    {
        var buf = new float[frames * 2];
        AudioMixer.Mix(buf, frames);
        float l = 0, r = 0;
        for (var i = 0; i < frames; i++)
        {
            // The mix is interleaved stereo: frame i has its left sample at 2i and its right one
            // at 2i + 1.
            l = Math.Max(l, Math.Abs(buf[2 * i]));
            r = Math.Max(r, Math.Abs(buf[2 * i + 1]));
        }

        return (l, r);
    }

    [Fact]
    public void Without_a_device_a_source_plays_to_its_end_by_the_clock()
    {
        var s = Source(Tone(0.5f));
        s.Play();
        Assert.True(s.isPlaying);
        // Twenty frames of 20 ms are 0.4 s, still inside the 0.5 s clip.
        for (var i = 0; i < 20; i++) Frame();
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.38f, 0.42f);
        // Ten more bring the clock to 0.6 s, past the end, where the source stops and its playhead
        // returns to 0.
        for (var i = 0; i < 10; i++) Frame();
        Assert.False(s.isPlaying);
        Assert.Equal(0, s.time);
    }

    [Fact]
    public void A_looping_source_goes_on_and_pause_holds_the_playhead()
    {
        var s = Source(Tone(0.1f));
        s.loop = true;
        s.Play();
        // Twelve frames are 0.24 s: two full rounds of the 0.1 s clip and 0.04 s into the third.
        for (var i = 0; i < 12; i++) Frame();
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.035f, 0.045f);
        s.Pause();
        var held = s.time;
        for (var i = 0; i < 5; i++) Frame();
        Assert.Equal(held, s.time);
        Assert.False(s.isPlaying);
        s.UnPause();
        Frame();
        Assert.True(s.isPlaying);
        s.Stop();
        Assert.False(s.isPlaying);
    }

    /// <summary>
    /// The distances work with the minimum of 1 and maximum of 10 set in the test. Logarithmic at 4
    /// gives 1 / 4, so 0.5 becomes 0.125. Linear at 5.5 gives (10 - 5.5) / (10 - 1) = 0.5, so 0.25.
    /// </summary>
    public static IEnumerable<object[]> GainCases() => new[]
    {
        // what, volume, pan, spatial blend, distance (listener at the origin), rolloff, expected left, right peak (tone at 0.5)
        new object[] { "full volume, centred", 1f, 0f, 0f, 0f, AudioRolloffMode.Logarithmic, 0.5f, 0.5f },
        new object[] { "half volume", 0.5f, 0f, 0f, 0f, AudioRolloffMode.Logarithmic, 0.25f, 0.25f },
        new object[] { "panned hard left", 1f, -1f, 0f, 0f, AudioRolloffMode.Logarithmic, 0.5f, 0f },
        new object[] { "2D ignores distance", 1f, 0f, 0f, 40f, AudioRolloffMode.Logarithmic, 0.5f, 0.5f },
        new object[] { "3D, logarithmic at four times the minimum distance", 1f, 0f, 1f, 4f, AudioRolloffMode.Logarithmic, 0.125f, 0.125f },
        new object[] { "3D, linear halfway to the maximum", 1f, 0f, 1f, 5.5f, AudioRolloffMode.Linear, 0.25f, 0.25f },
        new object[] { "3D, linear beyond the maximum is silent", 1f, 0f, 1f, 20f, AudioRolloffMode.Linear, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(GainCases))]
    public void The_mix_scales_and_pans_each_source(string what, float volume, float pan, float blend, float distance, AudioRolloffMode mode, float left, float right)
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        // The source lies straight ahead on the z axis, so distance changes its level without
        // favouring a side.
        var s = Source(Tone(1f), new Vector3(0, 0, distance));
        s.volume = volume;
        s.panStereo = pan;
        s.spatialBlend = blend;
        s.rolloffMode = mode;
        s.minDistance = 1;
        s.maxDistance = 10;
        s.Play();
        var (l, r) = Peak(4410);
        Assert.True(Math.Abs(l - left) < 0.01f && Math.Abs(r - right) < 0.01f, $"{what}: {l:0.000} / {r:0.000}, expected {left} / {right}");
    }

    [Fact]
    public void A3_d_source_on_the_listeners_right_is_heard_on_the_right()
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        var s = Source(Tone(1f), new Vector3(0.5f, 0, 0));
        s.spatialBlend = 1;
        s.Play();
        var (l, r) = Peak(4410);
        Assert.True(r > 0.45f && l < 0.01f, $"{l} / {r}");
    }

    [Fact]
    public void Pitch_two_plays_the_clip_in_half_the_samples()
    {
        var s = Source(Tone(0.2f));
        s.pitch = 2;
        s.Play();
        // The clip has 8820 frames, which pitch 2 uses up in 4410 mixed ones. After 4000 it still
        // has 410 to go, and the next 420 run past the end.
        var first = Peak(4000);
        Assert.True(first.left > 0.4f);
        Assert.True(s.isPlaying);
        Peak(420);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, Peak(100).left);
    }

    [Fact]
    public void One_shots_layer_over_the_main_clip_and_end_on_their_own()
    {
        var s = Source(Tone(1f, 0.2f));
        s.Play();
        s.PlayOneShot(Tone(0.05f, 0.3f), 0.5f);
        // Both tones have the same frequency and start together, so their peaks add up: 0.2 + 0.3
        // * 0.5 = 0.35.
        var layered = Peak(1000);
        Assert.InRange(layered.left, 0.33f, 0.36f);
        // The one-shot lasts 2205 frames; skipping to frame 3000 leaves only the main clip at 0.2.
        Peak(2000);
        var alone = Peak(1000);
        Assert.InRange(alone.left, 0.19f, 0.21f);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void One_shots_without_a_clip_and_muted_sources_make_no_sound()
    {
        var s = Source(Tone(1f));
        s.PlayOneShot(null);
        Assert.False(s.isPlaying);
        s.mute = true;
        s.Play();
        Assert.Equal(0f, Peak(1000).left);
        // Muting silences the output but does not stop playback.
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void PlayOnAwake_starts_the_clip_on_the_first_frame()
    {
        var so = new SceneObject("auto");
        var s = so.AddComponent<AudioSource>();
        // The clip may be set after the component is added, since the automatic start waits for
        // the first frame.
        s.clip = Tone(1f);
        Assert.False(s.isPlaying);
        Frame();
        Assert.True(s.isPlaying);
    }
}
