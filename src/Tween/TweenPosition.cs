/*
 * Moves an object along a straight line between two points, with value choosing the coordinate
 * space for reads and writes alike. Both ends are plain vectors, so they must be given in the
 * space that worldSpace selects.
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

    public static TweenPosition? Begin(SceneObject go, float duration, Vector3 pos) => Begin(go, duration, pos, false);

    public static TweenPosition? Begin(SceneObject go, float duration, Vector3 pos, bool worldSpace) =>
        BeginWith<TweenPosition>(go, duration, c =>
        {
            // Must come before value is read, since the getter depends on it; otherwise a reused
            // component could record its start in the space of its previous run.
            c.worldSpace = worldSpace;
            c.from = c.value;
            c.to = pos;
        });

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;
}
