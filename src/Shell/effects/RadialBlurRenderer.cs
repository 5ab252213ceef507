using Kiln;

namespace Shell.Effects;

/// <summary>
/// A full-screen radial blur on the camera it sits on, shown while a timed ramp of its strength runs
/// (<see cref="Tween"/>); off otherwise. The strength goes to the material's property <see cref="keyName"/>, as a
/// whole number of steps with <see cref="ceilToInt"/>. With the engine's blur shader the pass runs in two smooth
/// steps (<see cref="Smooth"/>); any other shader gets one plain pass through the material.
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
        if (mat.shader?.name == BlurShader) Smooth(source, destination, mat);
        else Graphics.Blit(source, destination, mat);
    }

    internal const string BlurShader = "Hidden/Kiln/RadialBlur";
    private const string LowKeyword = "RADIAL_LOW_ON";
    private const string CombineKeyword = "RADIAL_COMBINE_ON";
    private static readonly int LowTexId = Shader.PropertyToID("_LowTex");

    /// <summary>
    /// The engine's blur material, smooth: blurred into a quarter-size image, then drawn full size from it (see the
    /// shader). The material's own keywords and _LowTex are left as they were, as another pass may share it.
    /// </summary>
    internal static void Smooth(RenderTexture source, RenderTexture? destination, Material mat)
    {
        var low = RenderTexture.GetTemporary(Math.Max(1, (source.width + 3) / 4), Math.Max(1, (source.height + 3) / 4));
        var hadLow = mat.IsKeywordEnabled(LowKeyword);
        var hadCombine = mat.IsKeywordEnabled(CombineKeyword);
        var hadTex = mat.GetTexture(LowTexId);
        try
        {
            mat.DisableKeyword(CombineKeyword);
            mat.EnableKeyword(LowKeyword);
            Graphics.Blit(source, low, mat);
            mat.DisableKeyword(LowKeyword);
            mat.EnableKeyword(CombineKeyword);
            mat.SetTexture(LowTexId, low);
            Graphics.Blit(source, destination, mat);
        }
        finally
        {
            mat.SetTexture(LowTexId, hadTex);
            if (hadLow) mat.EnableKeyword(LowKeyword);
            else mat.DisableKeyword(LowKeyword);
            if (hadCombine) mat.EnableKeyword(CombineKeyword);
            else mat.DisableKeyword(CombineKeyword);
            RenderTexture.ReleaseTemporary(low);
        }
    }
}
