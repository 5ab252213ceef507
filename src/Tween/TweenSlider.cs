/*
 * Drives a slider from the base tween's eased factor: Begin records its present value as from, and
 * samples write through value.
 */
using Kiln;
using Kiln.UI;

namespace Tween;

/// <summary>The value of the slider on the same object.</summary>
public class TweenSlider : UITweener
{
    public float from = 1f;
    public float to = 1f;

    private Slider? slider;

    public Slider? cachedSlider => slider ??= GetComponent<Slider>();

    public float value
    {
        get => cachedSlider is { } s ? s.value : 0f;
        set
        {
            if (cachedSlider is { } s) s.value = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Mathf.LerpUnclamped(from, to, factor);

    public static TweenSlider? Begin(SceneObject go, float duration, float to)
    {
        var comp = Begin<TweenSlider>(go, duration);
        if (comp is null) return null;
        comp.from = comp.value;
        comp.to = to;
        // For a duration of 0 or less the end value shows now, while the finish callback waits for
        // the next delayed-call point, so one set on the returned tween still runs.
        if (duration <= 0f) comp.EndAtOnce();
        return comp;
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;
}
