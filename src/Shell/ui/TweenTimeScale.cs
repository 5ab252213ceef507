using Kiln;
using Tween;

namespace Shell.UI;

/// <summary>
/// The engine's global time scale. It runs on the unscaled clock: on the scaled clock a tween toward 0 would slow
/// its own progress as it went and never arrive, so <see cref="Begin"/> always takes the unscaled one.
/// </summary>
public class TweenTimeScale : UITweener
{
    public float from = 1f;
    public float to = 1f;

    public TweenTimeScale()
    {
        useScaledTime = false;
    }

    public float value
    {
        get => Time.timeScale;
        set => Time.timeScale = Math.Max(0f, value);
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Mathf.LerpUnclamped(from, to, factor);

    public static TweenTimeScale? Begin(SceneObject go, float time, float from, float to) =>
        BeginWith<TweenTimeScale>(go, time, c =>
        {
            c.useScaledTime = false;
            c.from = from;
            c.to = to;
        });

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;
}
