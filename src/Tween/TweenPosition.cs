/*
 * Moves the transform by the base tween's eased factor: Begin fixes the space, records the present
 * position as from, and samples write through value.
 */
using Kiln;

namespace Tween;

/// <summary>Moves the object: its local position, or its world position with <see cref="worldSpace"/>.</summary>
public class TweenPosition : UITweener
{
    public Vector3 from;
    public Vector3 to;
    public bool worldSpace;

    public Vector3 value
    {
        get => worldSpace ? transform.position : transform.localPosition;
        set
        {
            if (worldSpace) transform.position = value;
            else transform.localPosition = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Vector3.LerpUnclamped(from, to, factor);

    /// <summary>
    /// Also switches a reused component back to local space.
    /// </summary>
    public static TweenPosition? Begin(SceneObject go, float duration, Vector3 pos) => Begin(go, duration, pos, false);

    public static TweenPosition? Begin(SceneObject go, float duration, Vector3 pos, bool worldSpace)
    {
        var comp = Begin<TweenPosition>(go, duration);
        if (comp is null) return null;
        // Must precede the read of value, which picks its space by this flag: under an unrotated,
        // unscaled parent at x = 10, a child at local x = 2 starts from 12 in world space, else
        // from 2.
        comp.worldSpace = worldSpace;
        comp.from = comp.value;
        comp.to = pos;
        if (duration <= 0f) comp.EndAtOnce();
        return comp;
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;
}
