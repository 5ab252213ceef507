using Kiln;
using Tween;

namespace Shell.UI;

/// <summary>
/// Moves the object from where it was toward another object, reading the target's position afresh at every sample
/// so a moving target is followed; the tween still ends on its duration.
/// </summary>
public class TweenTarget : UITweener
{
    public Vector3 from;
    public Transform? targetTrans;
    public bool worldSpace;

    private Transform? mTrans;

    public Transform cachedTransform => mTrans ??= transform;

    public Vector3 value
    {
        get => worldSpace ? cachedTransform.position : cachedTransform.localPosition;
        set
        {
            if (worldSpace) cachedTransform.position = value;
            else cachedTransform.localPosition = value;
        }
    }

    public Vector3 position
    {
        get => value;
        set => this.value = value;
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        if (targetTrans is null || !targetTrans) return;
        var target = worldSpace ? targetTrans.position : targetTrans.localPosition;
        value = from * (1f - factor) + target * factor;
    }

    public static TweenTarget? Begin(SceneObject go, float duration, Transform target) =>
        BeginWith<TweenTarget>(go, duration, c =>
        {
            c.from = c.value;
            c.targetTrans = target;
        });

    public static TweenTarget? Begin(SceneObject go, float duration, Transform target, bool worldSpace) =>
        BeginWith<TweenTarget>(go, duration, c =>
        {
            c.worldSpace = worldSpace;
            c.from = c.value;
            c.targetTrans = target;
        });

    public override void SetStartToCurrentValue() => from = value;
}
