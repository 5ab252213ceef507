namespace Kiln;

/// <summary>
/// Everything but the window: a virtual screen of a given size, no drawing. Realtime by default (frames paced to
/// the target frame rate on the system clock); with a fixed step, each frame advances a manual clock by exactly that
/// step and no frame waits, for fast deterministic runs.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    private readonly int width;
    private readonly int height;
    private readonly double fixedStep;
    private readonly ManualClock? steppedClock;
    private long nextFrameTicks;

    /// <param name="width">Width of the virtual screen in pixels.</param>
    /// <param name="height">Height of the virtual screen in pixels.</param>
    /// <param name="fixedStep">Seconds per frame for a non-realtime run; 0 for realtime.</param>
    public HeadlessBackend(int width = 1280, int height = 720, double fixedStep = 0)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "screen size must be positive");
        if (fixedStep < 0 || double.IsNaN(fixedStep)) throw new ArgumentOutOfRangeException(nameof(fixedStep));
        this.width = width;
        this.height = height;
        this.fixedStep = fixedStep;
        if (fixedStep > 0) steppedClock = new ManualClock();
    }

    public string name => "headless";

    public bool isWindowed => false;

    public bool isRealtime => fixedStep <= 0;

    /// <summary>The clock the frames advance in a fixed-step run (null when realtime): hand it to
    /// <see cref="PlayerLoop.Reset"/> when work before <see cref="PlayerLoop.Run"/> must already be on the run's time.</summary>
    public IClock? clock => steppedClock;

    public void Open()
    {
        Screen.SetSize(width, height);
        SystemInfo.hasWindow = false;
        // Work done before the run (a script module loaded first) may already have started time on this clock.
        if (steppedClock is not null && !ReferenceEquals(Time.currentClock, steppedClock)) Time.SetClock(steppedClock);

        nextFrameTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    public void PollEvents()
    {
    }

    public void Render() => RenderPipeline.RunWithoutDrawing();

    public void EndFrame()
    {
        if (steppedClock is not null)
        {
            steppedClock.Advance(fixedStep);
            return;
        }

        var fps = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
        nextFrameTicks += System.Diagnostics.Stopwatch.Frequency / fps;
        var wait = nextFrameTicks - System.Diagnostics.Stopwatch.GetTimestamp();
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds((double)wait / System.Diagnostics.Stopwatch.Frequency));
        else nextFrameTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    public bool CaptureScreenshot(string path) => false;

    public void Close()
    {
    }
}
