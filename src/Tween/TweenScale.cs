/*
 * Animates local scale by interpolating each eased factor between two vectors and writing it to
 * the transform.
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

    protected override void OnUpdate(float factor, bool isFinished) => value = Vector3.LerpUnclamped(from, to, factor);

    public static TweenScale? Begin(SceneObject go, float duration, Vector3 scale) =>
        BeginWith<TweenScale>(go, duration, c =>
        {
            // Read before any sample is taken, so the tween starts at the present scale; with a
            // duration of 0 or less, BeginWith then jumps straight to the end.
            c.from = c.value;
            c.to = scale;
        });

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;
}
