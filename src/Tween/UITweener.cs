using Kiln;

namespace Tween;

/// <summary>
/// The base of every tween: advances a factor from 0 to 1 over <see cref="duration"/> seconds after
/// <see cref="delay"/>, shapes it by <see cref="method"/> (and <see cref="animationCurve"/> when set) and hands the
/// result to <see cref="OnUpdate"/>. The contract, per frame while enabled:
/// <list type="number">
/// <item>Time and delta come from the scaled clock when <see cref="useScaledTime"/> is on, else the unscaled one.</item>
/// <item>The first update after a start marks it started and sets the start time to now + delay; nothing moves before it.</item>
/// <item>factor += delta × <see cref="amountPerDelta"/>.</item>
/// <item>Loop: past 1 the integer part is dropped. Ping-pong: past 1 or below 0 the factor is reflected and the
/// direction flips.</item>
/// <item>Once, and the duration is 0 or the factor left 0..1: the tween disables itself, samples the clamped factor
/// as finished, and then — only when it is still disabled (a hook may re-enable it to chain another leg) and it is
/// not already the tween being finished — runs the one-shot <see cref="onFinished"/> and sends
/// <see cref="callWhenFinished"/> to <see cref="eventReceiver"/>, with <see cref="current"/> set to it meanwhile.</item>
/// <item>Otherwise it samples unfinished.</item>
/// </list>
/// </summary>
public abstract class UITweener : ScriptBehaviour
{
    public enum Method
    {
        Linear = 0,
        EaseIn = 1,
        EaseOut = 2,
        EaseInOut = 3,
        BounceIn = 4,
        BounceOut = 5,
    }

    public enum Style
    {
        Once = 0,
        Loop = 1,
        PingPong = 2,
    }

    /// <summary>The tween whose finish handling is running, for the callbacks it calls.</summary>
    public static UITweener? current;

    public Method method = Method.Linear;
    public Style style = Style.Once;
    /// <summary>Applied after the easing method when set.</summary>
    public AnimationCurve? animationCurve;
    /// <summary>On: scaled game time. Off: unscaled real time, so the tween runs while the game is paused or slowed.</summary>
    public bool useScaledTime = true;
    public float delay;
    public float duration = 1f;
    /// <summary>One-shot: cleared before it is called.</summary>
    public Action? onFinished;
    public SceneObject? eventReceiver;
    public string? callWhenFinished;

    private bool started;
    private float startTime;
    private float cachedDuration;
    private float amount = 1000f;
    private float factor;

    /// <summary>Factor change per second: |1 / duration| (1000 for a duration ≤ 0), signed by the play direction.</summary>
    public float amountPerDelta
    {
        get
        {
            if (cachedDuration != duration)
            {
                cachedDuration = duration;
                amount = Mathf.Abs(duration > 0f ? 1f / duration : 1000f) * (amount < 0f ? -1f : 1f);
            }

            return amount;
        }
    }

    public float tweenFactor
    {
        get => factor;
        set => factor = Mathf.Clamp01(value);
    }

    /// <summary>Forward or reverse by the sign of the amount; a tween that has never played is forward.</summary>
    public Direction direction => amountPerDelta < 0f ? Direction.Reverse : Direction.Forward;

    /// <summary>Whether the start delay has been armed since the last start.</summary>
    public bool isStarted => started;

    protected override void Update() => Step();

    /// <summary>One update of the factor, as the frame runs it.</summary>
    public void Step()
    {
        var delta = useScaledTime ? Time.deltaTime : Time.unscaledDeltaTime;
        var time = useScaledTime ? Time.time : Time.unscaledTime;
        if (!started)
        {
            started = true;
            startTime = time + delay;
        }

        if (time < startTime) return;
        var apd = amountPerDelta;
        factor += delta * apd;
        if (style == Style.Loop)
        {
            if (factor > 1f) factor -= MathF.Floor(factor);
        }
        else if (style == Style.PingPong)
        {
            if (factor > 1f)
            {
                factor = 1f - (factor - MathF.Floor(factor));
                amount = -amount;
            }
            else if (factor < 0f)
            {
                factor = -factor;
                factor -= MathF.Floor(factor);
                amount = -amount;
            }
        }

        if (style == Style.Once && (duration == 0f || factor > 1f || factor < 0f))
        {
            Finish();
            return;
        }

        Sample(factor, false);
    }

    private void Finish()
    {
        enabled = false;
        factor = Mathf.Clamp01(factor);
        Sample(factor, true);
        RunFinishHandling();
    }

    // Only when still disabled (a hook that re-enables chains another leg) and not already inside its own finish.
    private void RunFinishHandling()
    {
        if (enabled || current == this) return;
        var before = current;
        current = this;
        var callback = onFinished;
        onFinished = null;
        try
        {
            callback?.Invoke();
            if (eventReceiver is not null && eventReceiver && !string.IsNullOrEmpty(callWhenFinished))
                eventReceiver.SendMessage(callWhenFinished, this, SendMessageOptions.DontRequireReceiver);
        }
        finally
        {
            current = before;
        }
    }

    private bool finishPending;

    /// <summary>
    /// Ends the tween at once: samples factor 1 as finished and disables it, so the end value shows now. A disabled
    /// tween never updates again, so its finish handling (callback and message) runs at the next delayed-call point
    /// instead of waiting for an update that never comes; a callback set right after this call is included. A hook
    /// that re-enables the tween, or a new start before that point, drops it.
    /// </summary>
    public void EndAtOnce()
    {
        enabled = false;
        factor = 1f;
        Sample(1f, true);
        if (enabled) return;
        ScheduleFinish();
    }

    /// <summary>Runs the finish handling at the next delayed-call point, unless the tween is enabled again by then.</summary>
    protected void ScheduleFinish()
    {
        finishPending = true;
        Invoke(nameof(RunPendingFinish), 0f);
    }

    /// <summary>
    /// From inside a finished sample: go on with another leg from factor 0 in the next update, without waiting for
    /// the start delay again. The base sees the tween enabled and skips its finish handling.
    /// </summary>
    protected void ChainNextLeg()
    {
        factor = 0f;
        enabled = true;
        started = true;
        startTime = float.NegativeInfinity;
    }

    private void RunPendingFinish()
    {
        if (!finishPending) return;
        finishPending = false;
        RunFinishHandling();
    }

    protected override void OnDisable()
    {
        started = false;
    }

    /// <summary>Shapes <paramref name="f"/> and passes it to the hook.</summary>
    public void Sample(float f, bool isFinished)
    {
        OnUpdate(Ease(method, Mathf.Clamp01(f), animationCurve), isFinished);
    }

    /// <summary>The eased value of <paramref name="v"/> in 0..1, then through <paramref name="curve"/> when there is one.</summary>
    public static float Ease(Method method, float v, AnimationCurve? curve = null)
    {
        const float halfPi = MathF.PI * 0.5f;
        const float twoPi = MathF.PI * 2f;
        v = method switch
        {
            Method.EaseIn => 1f - MathF.Sin(halfPi * (1f - v)),
            Method.EaseOut => MathF.Sin(halfPi * v),
            Method.EaseInOut => v - MathF.Sin(twoPi * v) / twoPi,
            Method.BounceIn => Bounce(v),
            Method.BounceOut => 1f - Bounce(1f - v),
            _ => v,
        };
        return curve is not null ? curve.Evaluate(v) : v;
    }

    // The first branch's 7.5685 (not 7.5625) is what existing layouts were tuned against: it lands a hair above
    // 1 at the first bounce's end, and the tweens reproduce it.
    private static float Bounce(float v)
    {
        if (v < 0.363636f) return 7.5685f * v * v;
        if (v < 0.727272f) return 7.5625f * (v -= 0.545454f) * v + 0.75f;
        if (v < 0.90909f) return 7.5625f * (v -= 0.818181f) * v + 0.9375f;
        return 7.5625f * (v -= 0.9545454f) * v + 0.984375f;
    }

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    /// <summary>Sets the direction, enables the tween and runs one update at once.</summary>
    public void Play(bool forward)
    {
        amount = Mathf.Abs(amountPerDelta);
        if (!forward) amount = -amount;
        enabled = true;
        Step();
    }

    /// <summary>Plays the other way from where it stands.</summary>
    public void Toggle()
    {
        amount = factor > 0f ? -amountPerDelta : Mathf.Abs(amountPerDelta);
        enabled = true;
    }

    /// <summary>Back to the start of its direction: factor 0 forward, 1 reverse, sampled unfinished.</summary>
    public void ResetToBeginning()
    {
        started = false;
        factor = amountPerDelta < 0f ? 1f : 0f;
        Sample(factor, false);
    }

    public virtual void SetStartToCurrentValue()
    {
    }

    public virtual void SetEndToCurrentValue()
    {
    }

    /// <summary>The subclass's per-sample hook with the eased factor.</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);

    /// <summary>
    /// Takes the <typeparamref name="T"/> on <paramref name="go"/> (adding it when absent) and starts it once,
    /// forward, over <paramref name="duration"/> from factor 0. Delay, easing, curve and finish callback stay as
    /// they were; receiver and message are cleared. Null, with an error logged, when the component cannot be had.
    /// </summary>
    public static T? Begin<T>(SceneObject? go, float duration) where T : UITweener
    {
        if (go is null || !go)
        {
            Debug.LogError("Tween.Begin: no scene object for " + typeof(T).Name);
            return null;
        }

        var comp = go.GetComponent<T>();
        if (comp is null)
        {
            try
            {
                comp = go.AddComponent<T>();
            }
            catch (Exception e)
            {
                Debug.LogError("Tween.Begin: unable to add " + typeof(T).Name + " to " + go.name + ": " + e.Message);
                return null;
            }
        }

        comp.started = false;
        comp.finishPending = false;
        comp.duration = duration;
        comp.factor = 0f;
        comp.amount = Mathf.Abs(comp.amountPerDelta);
        comp.style = Style.Once;
        comp.eventReceiver = null;
        comp.callWhenFinished = null;
        comp.enabled = true;
        return comp;
    }

    /// <summary>
    /// What every stock tween's Begin does: <see cref="Begin{T}(SceneObject?, float)"/>, then <paramref name="ends"/>
    /// sets where it goes (most start from the current value); a duration of 0 or less ends it there at once.
    /// </summary>
    protected static T? BeginWith<T>(SceneObject? go, float duration, Action<T> ends) where T : UITweener
    {
        var comp = Begin<T>(go, duration);
        if (comp is null) return null;
        ends(comp);
        if (duration <= 0f) comp.EndAtOnce();
        return comp;
    }
}
