using Kiln;
using Qel;
using Tween;

namespace Shell.UI;

/// <summary>One float property (<see cref="tweenName"/>) of a set of materials.</summary>
public class TweenShaderValue : UITweener
{
    public float from = 1f;
    public float to = 1f;
    public Material[]? materials;
    public string? tweenName;
    public float _value;

    /// <summary>The last value written; writing sets the property on every material in order.</summary>
    public float value
    {
        get => _value;
        set
        {
            _value = value;
            if (materials is null || string.IsNullOrEmpty(tweenName)) return;
            foreach (var m in materials)
            {
                if (m is not null && m) m.SetFloat(tweenName, value);
            }
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Mathf.Lerp(from, to, factor);

    public static TweenShaderValue? Begin(SceneObject go, float time, Material[]? materials, string tweenName, float from, float end)
    {
        var comp = Begin<TweenShaderValue>(go, time);
        if (comp is null) return null;
        comp.materials = materials;
        comp.tweenName = tweenName;
        comp.from = from;
        comp.to = end;
        if (time <= 0f) comp.EndAtOnce();
        return comp;
    }

    public static TweenShaderValue? BeginSingle(SceneObject go, float time, Material material, string tweenName, float from, float end) =>
        Begin(go, time, new[] { material }, tweenName, from, end);

    public override void SetStartToCurrentValue() => from = _value;

    public override void SetEndToCurrentValue() => to = _value;

    private void SetCurrentValueToStart() => value = from;

    private void SetCurrentValueToEnd() => value = to;
}
