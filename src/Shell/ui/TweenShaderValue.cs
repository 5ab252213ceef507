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

    public static TweenShaderValue? Begin(SceneObject go, float time, Material[]? materials, string tweenName, float from, float end) =>
        BeginWith<TweenShaderValue>(go, time, c =>
        {
            c.materials = materials;
            c.tweenName = tweenName;
            c.from = from;
            c.to = end;
        });

    public static TweenShaderValue? BeginSingle(SceneObject go, float time, Material material, string tweenName, float from, float end) =>
        Begin(go, time, new[] { material }, tweenName, from, end);

    /// <summary>Tweens the own material copies of every skinned-mesh renderer under <paramref name="go"/>, inactive ones included.</summary>
    public static TweenShaderValue? BeginWithSkin(SceneObject go, float time, string tweenName, float from, float end) =>
        Begin(go, time, RendererMaterials<SkinnedMeshRenderer>(go), tweenName, from, end);

    /// <summary>Tweens the own material copies of every mesh renderer under <paramref name="go"/>, inactive ones included.</summary>
    public static TweenShaderValue? BeginWithMesh(SceneObject go, float time, string tweenName, float from, float end) =>
        Begin(go, time, RendererMaterials<MeshRenderer>(go), tweenName, from, end);

    /// <summary>
    /// Tweens the own material copies of every renderer under <paramref name="go"/>. Unlike the other forms it writes
    /// <paramref name="from"/> at once, so the first drawn frame already shows the start value.
    /// </summary>
    public static TweenShaderValue? BeginWithRenderer(SceneObject go, float time, string tweenName, float from, float end)
    {
        var comp = Begin(go, time, RendererMaterials<Renderer>(go), tweenName, from, end);
        // A zero-time Begin has already written the end value; the start value must not replace it.
        if (comp is not null && time > 0f) comp.value = from;
        return comp;
    }

    // Each renderer's own copies (made here on first read), so tweening one object never changes a shared asset.
    private static Material[] RendererMaterials<T>(SceneObject? go) where T : Renderer
    {
        if (go is null || !go) return Array.Empty<Material>();
        var list = new List<Material>();
        foreach (var r in go.GetComponentsInChildren<T>(true))
        {
            foreach (var m in r.materials)
            {
                if (m is not null) list.Add(m);
            }
        }
        return list.ToArray();
    }

    public override void SetStartToCurrentValue() => from = _value;

    public override void SetEndToCurrentValue() => to = _value;
}
