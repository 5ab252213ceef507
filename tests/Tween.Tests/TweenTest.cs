using Kiln;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tween.Tests;

/// <summary>Every test starts with a fresh engine on a manual clock.</summary>
public abstract class TweenTest : IDisposable
{
    protected readonly ManualClock clock = new();

    protected TweenTest()
    {
        Debug.terminalEnabled = false;
        PlayerLoop.Reset(clock);
    }

    protected static void Frame(double seconds = 0.25) => PlayerLoop.Step(seconds);

    public void Dispose()
    {
        Time.timeScale = 1f;
        PlayerLoop.Reset(new ManualClock());
    }
}

/// <summary>Records every sample it is given; optionally re-enables itself on its first finished sample.</summary>
public class RecordingTween : UITweener
{
    public readonly List<(float factor, bool finished)> samples = new();
    public int reenableOnFinish;

    protected override void OnUpdate(float factor, bool isFinished)
    {
        samples.Add((factor, isFinished));
        if (isFinished && reenableOnFinish > 0)
        {
            reenableOnFinish--;
            tweenFactor = 0f;
            enabled = true;
        }
    }
}
