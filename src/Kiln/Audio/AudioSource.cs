namespace Kiln;

/// <summary>
/// Plays an <see cref="AudioClip"/>: <see cref="Play()"/> from the start (or on from a pause), <see cref="Stop"/>,
/// <see cref="Pause"/>, looping, volume, pitch (playback rate), one-shots layered over the main clip, and 2D or 3D
/// (<see cref="spatialBlend"/>) with distance rolloff from the <see cref="AudioListener"/>. Without a sound device
/// everything works the same and nothing is heard.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clipValue;
    private double playhead;
    private bool playing;
    private bool paused;
    private bool awakeDone;
    private float delayLeft;

    public AudioClip? clip
    {
        get => clipValue is { isDestroyed: false } c ? c : null;
        set
        {
            clipValue = value;
            playhead = 0;
        }
    }

    public float volume { get; set; } = 1;

    public float pitch { get; set; } = 1;

    public bool loop { get; set; }

    public bool mute { get; set; }

    public bool playOnAwake { get; set; } = true;

    /// <summary>-1 left .. 1 right, for the 2D part.</summary>
    public float panStereo { get; set; }

    /// <summary>0: 2D (no distance), 1: fully 3D.</summary>
    public float spatialBlend { get; set; }

    public float minDistance { get; set; } = 1;

    public float maxDistance { get; set; } = 500;

    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>With <see cref="AudioRolloffMode.Custom"/>: gain over distance / maxDistance.</summary>
    public AnimationCurve? customRolloff { get; set; }

    public int priority { get; set; } = 128;

    public float dopplerLevel { get; set; } = 1;

    public float spread { get; set; }

    public AudioVelocityUpdateMode velocityUpdateMode { get; set; }

    public bool ignoreListenerPause { get; set; }

    public bool ignoreListenerVolume { get; set; }

    public bool bypassEffects { get; set; }

    /// <summary>The main clip is playing (not paused), or a one-shot still sounds.</summary>
    public bool isPlaying => (playing && !paused) || AudioMixer.HasOneShots(this);

    internal bool isPlayingNow => playing && !paused && delayLeft <= 0 && clip is not null && isActiveAndEnabled;

    internal double position => playhead;

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => clip is { } c ? (float)(playhead / c.frequency) : 0;
        set
        {
            if (clip is { } c) playhead = Math.Clamp(value * (double)c.frequency, 0, c.samples);
        }
    }

    public int timeSamples
    {
        get => (int)playhead;
        set => playhead = Math.Clamp(value, 0, clip?.samples ?? 0);
    }

    public void Play()
    {
        if (paused)
        {
            paused = false;
            return;
        }

        playhead = 0;
        delayLeft = 0;
        playing = clip is not null;
    }

    public void PlayDelayed(float delay)
    {
        Play();
        delayLeft = Math.Max(0, delay);
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        playhead = 0;
        AudioMixer.StopOneShots(this);
    }

    public void Pause()
    {
        if (playing) paused = true;
    }

    public void UnPause() => paused = false;

    /// <summary>Plays <paramref name="oneShot"/> once over whatever this source plays, at its volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1)
    {
        if (oneShot is null || oneShot.isDestroyed)
        {
            Debug.LogWarning("PlayOneShot was called with no audio clip", this);
            return;
        }

        AudioMixer.AddOneShot(this, oneShot, volumeScale);
    }

    /// <summary>A temporary object at <paramref name="position"/> that plays the clip in 3D once and then goes.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1)
    {
        if (clip is null) return;
        var so = new SceneObject("One shot audio");
        so.transform.position = position;
        var s = so.AddComponent<AudioSource>();
        s.clip = clip;
        s.spatialBlend = 1;
        s.volume = volume;
        s.playOnAwake = false;
        s.Play();
        Destroy(so, clip.length * Math.Max(0.01f, Time.timeScale));
    }

    internal void Advance(double samples)
    {
        var c = clip!;
        if (delayLeft > 0) return;
        playhead += samples;
        if (playhead < c.samples) return;
        if (loop && c.samples > 0) playhead %= c.samples;
        else StopAtEnd();
    }

    internal void SetPosition(double pos, bool ended)
    {
        playhead = pos;
        if (ended) StopAtEnd();
    }

    private void StopAtEnd()
    {
        playing = false;
        playhead = 0;
    }

    internal void FrameUpdate(float dt)
    {
        if (!awakeDone)
        {
            awakeDone = true;
            if (playOnAwake && clip is not null && !playing) Play();
        }

        if (delayLeft > 0 && playing && !paused) delayLeft -= dt;
    }

    internal override void InternalEnable() => AudioMixer.sources.Add(this);

    internal override void InternalDisable(bool deactivated)
    {
        AudioMixer.sources.Remove(this);
        AudioMixer.StopOneShots(this);
    }
}
