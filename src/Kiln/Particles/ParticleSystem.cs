namespace Kiln;

/// <summary>
/// Emits and moves particles. Each frame, after LateUpdate, every live system advances by the frame's (scaled or
/// unscaled) time times <see cref="MainModule.simulationSpeed"/>:
/// <list type="number">
/// <item>live particles age; those at the end of their life go (the last one takes the freed slot)</item>
/// <item>the rest accelerate by gravity, move by their velocity plus velocity over lifetime, turn, and meet the
/// collision planes or world colliders (bounce, dampen, lose lifetime, or die below the kill speed)</item>
/// <item>while emitting: bursts whose time the step crossed, then rate over time and over distance, each new
/// particle drawn from the shape with start values from the main module</item>
/// <item>the system's time moves on; at its duration a looping system starts the next cycle, a one-shot stops
/// emitting (and, once its last particle is gone, runs its stop action)</item>
/// <item>collision messages (OnParticleCollision) go to this object and to each object hit</item>
/// </list>
/// Every random pick comes from the system's own generator, seeded from <see cref="randomSeed"/> on Play (or from
/// the engine's random source with <see cref="useAutoRandomSeed"/>), so the same steps give the same particles.
/// Storage grows to <see cref="MainModule.maxParticles"/> once and is reused: a step allocates nothing.
/// </summary>
public sealed partial class ParticleSystem : Component
{
    private Particle[] particles = new Particle[16];
    private int count;
    private uint rng0, rng1, rng2, rng3;
    private float systemTime;
    private float delayLeft;
    private float emitCarry;
    private float distanceCarry;
    private Vector3 lastPosition;
    private bool playing;
    private bool emitting;
    private bool paused;
    private bool awakePlayDone;
    private ParticleCollisionEvent[] hits = new ParticleCollisionEvent[8];
    private int hitCount;

    public MainModule main { get; } = new();

    public EmissionModule emission { get; } = new();

    public ShapeModule shape { get; } = new();

    public VelocityOverLifetimeModule velocityOverLifetime { get; } = new();

    public LimitVelocityOverLifetimeModule limitVelocityOverLifetime { get; } = new();

    public NoiseModule noise { get; } = new();

    public SubEmittersModule subEmitters { get; } = new();

    public ColorOverLifetimeModule colorOverLifetime { get; } = new();

    public SizeOverLifetimeModule sizeOverLifetime { get; } = new();

    public RotationOverLifetimeModule rotationOverLifetime { get; } = new();

    public TextureSheetAnimationModule textureSheetAnimation { get; } = new();

    public CollisionModule collision { get; } = new();

    /// <summary>Seeds the generator on Play when <see cref="useAutoRandomSeed"/> is off.</summary>
    public uint randomSeed { get; set; }

    public bool useAutoRandomSeed { get; set; } = true;

    public int particleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time
    {
        get => systemTime;
        set => systemTime = Mathf.Clamp(value, 0, main.duration);
    }

    public bool isPlaying => playing && !paused;

    public bool isEmitting => playing && emitting && !paused;

    public bool isPaused => paused;

    public bool isStopped => !playing && !paused && count == 0;

    /// <summary>Alive: playing, or stopped with particles still moving.</summary>
    public bool IsAlive(bool withChildren = true) => playing || count > 0;

    // Life cycle ------------------------------------------------------------------------------------------------

    internal override void InternalEnable()
    {
        ParticleRegistry.systems.Add(this);
    }

    // Play on awake waits for the system's first update, so settings made right after AddComponent (the seed,
    // play on awake itself) are the ones it starts with.
    private void PlayOnAwake()
    {
        awakePlayDone = true;
        if (main.playOnAwake && !playing && !paused) Play(false);
    }

    internal override void InternalDisable(bool deactivated) => ParticleRegistry.systems.Remove(this);

    // Control ---------------------------------------------------------------------------------------------------

    public void Play() => Play(true);

    public void Play(bool withChildren)
    {
        awakePlayDone = true;
        if (paused)
        {
            paused = false;
            ForChildren(withChildren, static s => s.Play(false));
            return;
        }

        if (!playing)
        {
            if (count == 0) Reseed();
            playing = true;
            emitting = true;
            systemTime = 0;
            emitCarry = 0;
            distanceCarry = 0;
            noiseScroll = 0;
            delayLeft = main.startDelay.Evaluate(0, NextFloat());
            lastPosition = ownerOrNull is null ? Vector3.zero : transform.position;
        }

        ForChildren(withChildren, static s => s.Play(false));
    }

    public void Stop() => Stop(true, ParticleSystemStopBehavior.StopEmitting);

    public void Stop(bool withChildren) => Stop(withChildren, ParticleSystemStopBehavior.StopEmitting);

    public void Stop(bool withChildren, ParticleSystemStopBehavior stopBehavior)
    {
        playing = false;
        emitting = false;
        paused = false;
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) count = 0;
        ForChildren(withChildren, s => s.Stop(false, stopBehavior));
    }

    public void Pause() => Pause(true);

    public void Pause(bool withChildren)
    {
        if (playing || count > 0) paused = true;
        ForChildren(withChildren, static s => s.Pause(false));
    }

    public void Clear() => Clear(true);

    public void Clear(bool withChildren)
    {
        count = 0;
        ForChildren(withChildren, static s => s.Clear(false));
    }

    /// <summary>Emits <paramref name="n"/> particles now, from the shape, with the main module's start values.</summary>
    public void Emit(int n)
    {
        var was = busy;
        busy = true;
        try
        {
            for (var i = 0; i < n; i++) EmitOne();
        }
        finally
        {
            busy = was;
        }
    }

    /// <summary>
    /// Moves the system on by <paramref name="t"/> seconds at once (from the start with <paramref name="restart"/>),
    /// leaving it paused. With <paramref name="fixedTimeStep"/> the time goes in fixed-step slices, so the result
    /// is that of the same number of fixed frames.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        if (restart)
        {
            Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
            playing = false;
        }

        if (!playing) Play(false);
        paused = false;
        if (fixedTimeStep && Time.fixedDeltaTime > 0)
        {
            // Whole steps counted once (subtracting 0.02 sixty times drifts by more than a step's rounding), then the rest.
            var step = Time.fixedDeltaTime;
            var steps = (int)MathF.Floor(t / step + 1e-3f);
            for (var i = 0; i < steps; i++) Advance(step);
            var rest = t - steps * step;
            if (rest > 1e-5f) Advance(rest);
        }
        else if (t > 0)
        {
            Advance(t);
        }

        paused = true;
        ForChildren(withChildren, s => s.Simulate(t, false, restart, fixedTimeStep));
    }

    private void ForChildren(bool withChildren, Action<ParticleSystem> act)
    {
        if (!withChildren || ownerOrNull is null) return;
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).GetComponentsInChildren<ParticleSystem>(true);
            foreach (var s in child) act(s);
        }
    }

    public int GetParticles(Particle[] into) => GetParticles(into, into.Length, 0);

    public int GetParticles(Particle[] into, int size, int offset = 0)
    {
        var n = Math.Clamp(Math.Min(size, into.Length), 0, Math.Max(0, count - offset));
        Array.Copy(particles, offset, into, 0, n);
        return n;
    }

    public void SetParticles(Particle[] from) => SetParticles(from, from.Length, 0);

    /// <summary>Replaces the live particles from <paramref name="offset"/> on with <paramref name="size"/> given ones (ones with no life left are dropped).</summary>
    public void SetParticles(Particle[] from, int size, int offset = 0)
    {
        size = Math.Min(size, from.Length);
        offset = Math.Clamp(offset, 0, count);
        var n = Math.Min(offset + size, Math.Max(1, main.maxParticles));
        Reserve(n);
        var w = offset;
        for (var i = 0; i < size && w < n; i++)
        {
            if (from[i].remainingLifetime > 0) particles[w++] = from[i];
        }

        count = w;
    }

    /// <summary>This step's hits of <paramref name="other"/> (every hit when null), into <paramref name="into"/> (cleared first).</summary>
    public int GetCollisionEvents(SceneObject? other, List<ParticleCollisionEvent> into)
    {
        into.Clear();
        for (var i = 0; i < hitCount; i++)
        {
            if (other is null || ReferenceEquals(hits[i].other, other)) into.Add(hits[i]);
        }

        return into.Count;
    }

    internal int liveCount => count;

    internal Particle[] rawParticles => particles;

    // Random ----------------------------------------------------------------------------------------------------

    private void Reseed()
    {
        var seed = useAutoRandomSeed ? (uint)Random.Range(int.MinValue, int.MaxValue) : randomSeed;
        rng0 = seed == 0 ? 0x9E3779B9u : seed;
        noiseSeed = unchecked(rng0 * 0x85EBCA6Bu);
        rng1 = rng0 * 1812433253u + 1u;
        rng2 = rng1 * 1812433253u + 1u;
        rng3 = rng2 * 1812433253u + 1u;
    }

    private uint NextUInt()
    {
        var t = rng0 ^ (rng0 << 11);
        rng0 = rng1;
        rng1 = rng2;
        rng2 = rng3;
        rng3 = rng3 ^ (rng3 >> 19) ^ t ^ (t >> 8);
        return rng3;
    }

    private float NextFloat() => (NextUInt() & 0xFFFFFF) / (float)0x1000000;

    /// <summary>A 0..1 value fixed for the particle and the property (<paramref name="salt"/>).</summary>
    internal static float ParticleRandom(uint seed, uint salt)
    {
        return (ParticleNoise.Mix(seed ^ (salt * 0x9E3779B9u)) & 0xFFFFFF) / (float)0x1000000;
    }

    // Values over the lifetime -----------------------------------------------------------------------------------

    internal float CurrentSize(in Particle p)
    {
        var s = p.startSize;
        if (sizeOverLifetime.enabled) s *= sizeOverLifetime.size.Evaluate(p.normalizedAge, ParticleRandom(p.randomSeed, 11));
        return s;
    }

    internal Color32 CurrentColor(in Particle p)
    {
        if (!colorOverLifetime.enabled) return p.startColor;
        return (Color32)((Color)p.startColor * colorOverLifetime.color.Evaluate(p.normalizedAge, ParticleRandom(p.randomSeed, 12)));
    }

    /// <summary>The texture-sheet frame the particle shows (0 with the module off).</summary>
    internal int CurrentFrame(in Particle p)
    {
        var ts = textureSheetAnimation;
        if (!ts.enabled) return 0;
        var tx = Math.Max(1, ts.numTilesX);
        var ty = Math.Max(1, ts.numTilesY);
        var frames = ts.animation == ParticleSystemAnimationType.SingleRow ? tx : tx * ty;
        var u = ts.frameOverTime.Evaluate(p.normalizedAge, ParticleRandom(p.randomSeed, 13));
        var cycles = Math.Max(1, ts.cycleCount);
        var f = (int)MathF.Floor(u * cycles * frames + ts.startFrame.Evaluate(0, ParticleRandom(p.randomSeed, 14)));
        f = ((f % frames) + frames) % frames;
        if (f >= frames) f = frames - 1;
        if (ts.animation == ParticleSystemAnimationType.SingleRow)
        {
            var row = ts.useRandomRow ? (int)(ParticleRandom(p.randomSeed, 15) * ty) : Math.Clamp(ts.rowIndex, 0, ty - 1);
            f += Math.Min(row, ty - 1) * tx;
        }

        return f;
    }
}
