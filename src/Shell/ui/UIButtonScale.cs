/*
 * Plays a press and release scale animation on a target object. Start records the resting scale,
 * from which both the pressed size and the return are derived. A release either starts the return
 * tween at once or schedules it, with nextDuration carrying its length to BackLateCall. Disabling
 * the component puts the resting scale back directly.
 */
using Kiln;
using Qel;
using Kiln.UI;
using Tween;

namespace Shell.UI;

/// <summary>
/// Shrinks a target while pressed and springs it back on release. A release before the press tween has got
/// <see cref="backDeltaFactor"/> of the way waits until it would have, so a quick tap still shows the press.
/// </summary>
public class UIButtonScale : ScriptBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public SceneObject? tweenTarget;
    public Vector3 pressed = new(0.8f, 0.8f, 0.8f);
    public float duration = 0.15f;
    public float backDeltaFactor = 0.6f;
    public Vector3 mScale = Vector3.one;
    public float nextDuration;
    public static AnimationCurve? DownCurve;
    public static AnimationCurve? UpCurve;
    public AnimationCurve? downCurve;
    public AnimationCurve? upCurve;
    public bool useCurve = true;

    protected override void Start()
    {
        if (tweenTarget is null || !tweenTarget) tweenTarget = sceneObject;
        mScale = tweenTarget.transform.localScale;
    }

    [DonotWrap]
    public void OnPointerDown(PointerEventData eventData)
    {
        if (!enabled || tweenTarget is null || !tweenTarget) return;
        // Drops a return still waiting from an earlier quick tap, which would otherwise cut this
        // press short.
        CancelInvoke();
        var t = TweenScale.Begin(tweenTarget, duration, Vector3.Scale(mScale, pressed));
        if (t is not null && useCurve) t.animationCurve = downCurve is not null ? DownCurve : null;
    }

    [DonotWrap]
    public void OnPointerUp(PointerEventData eventData)
    {
        if (!enabled || tweenTarget is null || !tweenTarget) return;
        var t = tweenTarget.GetComponent<TweenScale>();
        if (t is not null && t.enabled)
        {
            // With the defaults, release at 0.2 waits (0.6 - 0.2) × 0.15 = 0.06 s, then returns
            // over 0.09 s; release at 0.8 returns at once over 0.12 s.
            var f = t.tweenFactor;
            if (f < backDeltaFactor)
            {
                nextDuration = backDeltaFactor * duration;
                Invoke(nameof(BackLateCall), (backDeltaFactor - f) * duration);
                return;
            }

            nextDuration = f * duration;
        }
        else
        {
            // No tween is running, so the return takes the full duration.
            nextDuration = duration;
        }

        BackLateCall();
    }

    public void BackLateCall()
    {
        if (tweenTarget is null || !tweenTarget) return;
        var t = TweenScale.Begin(tweenTarget, nextDuration, mScale);
        if (t is not null && useCurve) t.animationCurve = upCurve is not null ? UpCurve : null;
    }

    protected override void OnDisable()
    {
        if (tweenTarget is null || !tweenTarget) return;
        var t = tweenTarget.GetComponent<TweenScale>();
        if (t is null) return;
        // Set without a tween, so the target doesn't stay stuck part-way through a press.
        t.value = mScale;
        t.enabled = false;
    }
}
