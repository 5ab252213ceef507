using Kiln;

namespace Tween;

/// <summary>
/// Turns the object's local rotation between two sets of Euler angles: angle by angle (so a turn of more than 180°
/// can be asked for), or, with <see cref="quaternionLerp"/>, spherically along the shortest arc.
/// </summary>
public class TweenRotation : UITweener
{
    public Vector3 from;
    public Vector3 to;
    public bool quaternionLerp;

    public Quaternion value
    {
        get => transform.localRotation;
        set => transform.localRotation = value;
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        value = quaternionLerp
            ? Quaternion.SlerpUnclamped(Quaternion.Euler(from), Quaternion.Euler(to), factor)
            : Quaternion.Euler(new Vector3(
                Mathf.LerpUnclamped(from.x, to.x, factor),
                Mathf.LerpUnclamped(from.y, to.y, factor),
                Mathf.LerpUnclamped(from.z, to.z, factor)));
    }

    public static TweenRotation? Begin(SceneObject go, float duration, Quaternion rot) =>
        BeginWith<TweenRotation>(go, duration, c =>
        {
            c.from = c.value.eulerAngles;
            c.to = rot.eulerAngles;
        });

    public override void SetStartToCurrentValue() => from = value.eulerAngles;

    public override void SetEndToCurrentValue() => to = value.eulerAngles;
}
