namespace Kiln;

/// <summary>
/// Frame and game time, all read from one injectable <see cref="IClock"/>. Scaled time follows <see cref="timeScale"/>;
/// unscaled and real time do not. Inside fixed-rate updates <see cref="deltaTime"/> is the fixed step and
/// <see cref="time"/> the fixed time, as game code expects.
/// </summary>
public static class Time
{
    private static IClock clock = new SystemClock();
    private static double clockStart;

    // The system clock is read without the interface call: real time is read many times a frame (profiler scopes),
    // and the call plus the clock's own conversion cost half as much again as the machine's timestamp.
    private static bool onSystemClock;
    private static long tickStart;
    private static double lastFrameReal;
    private static double timeD;
    private static double unscaledTimeD;
    private static double fixedTimeD;
    private static double fixedUnscaledTimeD;
    private static double levelLoadTime;
    private static float delta;
    private static float unscaledDelta;
    private static float smoothDelta;
    private static float scale = 1f;
    private static float fixedStep = 0.02f;

    /// <summary>Replaces the clock and starts time again from zero (frame count included).</summary>
    public static void SetClock(IClock newClock)
    {
        clock = newClock ?? throw new ArgumentNullException(nameof(newClock));
        ResetCounters();
    }

    public static IClock currentClock => clock;

    internal static void ResetCounters()
    {
        clockStart = clock.Now;
        onSystemClock = clock is SystemClock;
        tickStart = onSystemClock ? SystemClock.Timestamp : 0;
        lastFrameReal = 0;
        timeD = unscaledTimeD = fixedTimeD = fixedUnscaledTimeD = levelLoadTime = 0;
        delta = unscaledDelta = smoothDelta = 0f;
        scale = 1f;
        fixedStep = 0.02f;
        maximumDeltaTime = 1f / 3f;
        frameCount = 0;
        inFixedTimeStep = false;
    }

    /// <summary>Seconds of real time since the application started; moves during a frame too.</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    public static double realtimeSinceStartupAsDouble =>
        onSystemClock ? (SystemClock.Timestamp - tickStart) * SystemClock.secondsPerTick : clock.Now - clockStart;

    public static float time => inFixedTimeStep ? (float)fixedTimeD : (float)timeD;
    public static double timeAsDouble => inFixedTimeStep ? fixedTimeD : timeD;
    public static float unscaledTime => inFixedTimeStep ? (float)fixedUnscaledTimeD : (float)unscaledTimeD;
    public static double unscaledTimeAsDouble => unscaledTimeD;
    public static float deltaTime => inFixedTimeStep ? fixedStep : delta;
    public static float unscaledDeltaTime => inFixedTimeStep ? fixedStep : unscaledDelta;
    public static float smoothDeltaTime => smoothDelta;
    public static float fixedTime => (float)fixedTimeD;
    public static float fixedUnscaledTime => (float)fixedUnscaledTimeD;
    public static float fixedUnscaledDeltaTime => fixedStep;
    public static float timeSinceLevelLoad => (float)(timeD - levelLoadTime);

    /// <summary>Frames begun so far (1 during the first frame).</summary>
    public static int frameCount { get; private set; }

    public static bool inFixedTimeStep { get; private set; }

    /// <summary>Longest frame delta counted; a longer stall is clamped so the fixed step does not run away.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Global game speed: 0 pauses scaled time and fixed-rate updates; real time goes on.</summary>
    public static float timeScale
    {
        get => scale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time.timeScale must be 0 or more");
            scale = value;
        }
    }

    /// <summary>Interval of the fixed-rate update, 20 ms unless changed.</summary>
    public static float fixedDeltaTime
    {
        get => fixedStep;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "Time.fixedDeltaTime must be positive");
            fixedStep = value;
        }
    }

    /// <summary>Run loop: starts a frame, reading the clock once.</summary>
    internal static void BeginFrame()
    {
        // The first frame's delta is the time since the clock was set, clamped like any other.
        var now = realtimeSinceStartupAsDouble;
        var raw = now - lastFrameReal;
        lastFrameReal = now;
        if (raw < 0) raw = 0;
        if (raw > maximumDeltaTime) raw = maximumDeltaTime;
        unscaledDelta = (float)raw;
        delta = (float)(raw * scale);
        unscaledTimeD += raw;
        timeD += raw * scale;
        smoothDelta = frameCount == 0 ? delta : smoothDelta + (delta - smoothDelta) * 0.2f;
        frameCount++;
    }

    /// <summary>Run loop: whether another fixed step is due, and if so enters it.</summary>
    internal static bool BeginFixedStep()
    {
        // Tolerance keeps a clock advanced by exactly the step from missing a step to rounding.
        if (fixedTimeD + fixedStep > timeD + 1e-7) return false;
        fixedTimeD += fixedStep;
        fixedUnscaledTimeD += fixedStep;
        inFixedTimeStep = true;
        return true;
    }

    internal static void EndFixedStep() => inFixedTimeStep = false;

    internal static void MarkLevelLoaded() => levelLoadTime = timeD;
}
