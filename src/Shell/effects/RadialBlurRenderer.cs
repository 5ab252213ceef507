using Kiln;

namespace Shell.Effects;

/// <summary>
/// A full-screen radial blur on the camera it sits on, shown while a timed ramp of its strength runs
/// (<see cref="Tween"/>); off otherwise. The strength goes to the material's property <see cref="keyName"/>, as a
/// whole number of steps with <see cref="ceilToInt"/>.
/// </summary>
public class RadialBlurRenderer : ScriptBehaviour
{
    public float blurFactor = 1f;
    public bool ceilToInt = true;
    public Material? material;
    public AnimationCurve? curve;
    public float from;
    public float to;
    public float _time;
    public float time;
    public string keyName = "_Level";

    protected override void Awake() => enabled = false;

    public void Tween(float time, float from, float to)
    {
        this.time = time;
        this.from = from;
        this.to = to;
        _time = 0f;
        if (time <= 0f)
        {
            // A ramp without duration ends where it starts: its end value, and the pass stays off.
            blurFactor = to;
            enabled = false;
            return;
        }

        blurFactor = from;
        enabled = true;
    }

    protected override void Update()
    {
        if (_time >= time) return;
        _time += Time.deltaTime;
        var t = _time / time;
        if (curve is not null) t = curve.Evaluate(t);
        blurFactor = Mathf.LerpUnclamped(from, to, t);
        if (_time >= time) enabled = false;
    }

    private void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var mat = material;
        if (mat is null || !mat || string.IsNullOrEmpty(keyName))
        {
            EffectLog.Once(this, "material", $"RadialBlurRenderer '{name}': {(string.IsNullOrEmpty(keyName) ? "no property name" : "no material")}; the image is copied unchanged");
            Graphics.Blit(source, destination);
            return;
        }

        if (blurFactor == 0f)
        {
            Graphics.Blit(source, destination);
            return;
        }

        mat.SetFloat(keyName, ceilToInt ? Mathf.CeilToInt(blurFactor) : blurFactor);
        Graphics.Blit(source, destination, mat);
    }
}
