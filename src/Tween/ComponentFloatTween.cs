using Kiln;

namespace Tween;

/// <summary>
/// What the tweens of one float of a component on the same object share (the camera's field of view, the
/// slider's value): the two ends, the component looked up once, the unclamped interpolation, and the begin that
/// starts from the current value.
/// </summary>
public abstract class ComponentFloatTween<TTarget> : UITweener where TTarget : Component
{
    public float from;
    public float to;

    private TTarget? target;

    private protected ComponentFloatTween(float ends)
    {
        from = ends;
        to = ends;
    }

    /// <summary>The component on the same object, looked up on first use.</summary>
    private protected TTarget? cachedTarget => target ??= GetComponent<TTarget>();

    public abstract float value { get; set; }

    protected override void OnUpdate(float factor, bool isFinished) => value = Mathf.LerpUnclamped(from, to, factor);

    private protected static T? BeginTo<T>(SceneObject go, float duration, float to) where T : ComponentFloatTween<TTarget> =>
        BeginWith<T>(go, duration, c =>
        {
            c.from = c.value;
            c.to = to;
        });

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;
}
