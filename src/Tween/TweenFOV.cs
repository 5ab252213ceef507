/*
 * Drives a camera's field of view from the base tween's eased factor: Begin records the present
 * angle as from, and samples write through value.
 */
using Kiln;

namespace Tween;

/// <summary>The field of view of the camera on the same object.</summary>
public class TweenFOV : UITweener
{
    public float from = 45f;
    public float to = 45f;

    private Camera? cam;

    /// <summary>
    /// A null result is not kept as final: the lookup repeats on the next access.
    /// </summary>
    public Camera? cachedCamera => cam ??= GetComponent<Camera>();

    public float value
    {
        // Without a camera this reads 0, which Begin would then store as from.
        get => cachedCamera is { } c ? c.fieldOfView : 0f;
        set
        {
            if (cachedCamera is { } c) c.fieldOfView = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Mathf.LerpUnclamped(from, to, factor);

    public static TweenFOV? Begin(SceneObject go, float duration, float to)
    {
        var comp = Begin<TweenFOV>(go, duration);
        if (comp is null) return null;
        comp.from = comp.value;
        comp.to = to;
        if (duration <= 0f) comp.EndAtOnce();
        return comp;
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;
}
