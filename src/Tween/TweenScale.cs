/*
 * Drives the local scale from the base tween's eased factor: Begin records the present scale as
 * from, and samples write through value.
 */
using Kiln;

namespace Tween;

/// <summary>The object's local scale.</summary>
public class TweenScale : UITweener
{
    public Vector3 from = Vector3.one;
    public Vector3 to = Vector3.one;

    public Vector3 value
    {
        get => transform.localScale;
        set => transform.localScale = value;
    }

    /// <summary>
    /// Not clamped: between scales 1 and 2, a curve result of 1.1 gives 2.1, so overshoot shows.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) => value = Vector3.LerpUnclamped(from, to, factor);

    public static TweenScale? Begin(SceneObject go, float duration, Vector3 scale)
    {
        var comp = Begin<TweenScale>(go, duration);
        if (comp is null) return null;
        comp.from = comp.value;
        comp.to = scale;
        if (duration <= 0f) comp.EndAtOnce();
        return comp;
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;
}
