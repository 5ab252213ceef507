using Kiln;

namespace Shell.Effects;

/// <summary>
/// A full-screen radial blur on the camera it sits on, shown while a timed ramp of its strength runs
/// (<see cref="Tween"/>); off otherwise. The strength goes to the material's property <see cref="keyName"/>, as a
/// whole number of steps with <see cref="ceilToInt"/>. With the engine's blur shader the pass runs in smooth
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
    private const string SharpKeyword = "RADIAL_SHARP_ON";
    private static readonly int LowTexId = Shader.PropertyToID("_LowTex");
    private static readonly int LevelId = Shader.PropertyToID("_Level");
    private static readonly int CenterId = Shader.PropertyToID("_Center");

    // The shader takes the sharp source where the blur reaches at most this many pixels (see its RADIAL_SHARP_ON).
    private const float SharpReachPixels = 6f;
    private const float ReachPerLevel = 0.079f;

    /// <summary>
    /// The engine's blur material, smooth: blurred into a quarter-size image, then drawn full size from it, and the few
    /// pixels round the centre drawn again with the sharp source mixed in (see the shader). The material's own
    /// keywords and _LowTex are left as they were, as another pass may share it.
    /// </summary>
    internal static void Smooth(RenderTexture source, RenderTexture? destination, Material mat)
    {
        var low = RenderTexture.GetTemporary(Math.Max(1, (source.width + 3) / 4), Math.Max(1, (source.height + 3) / 4));
        var hadLow = mat.IsKeywordEnabled(LowKeyword);
        var hadCombine = mat.IsKeywordEnabled(CombineKeyword);
        var hadSharp = mat.IsKeywordEnabled(SharpKeyword);
        var hadTex = mat.GetTexture(LowTexId);
        try
        {
            mat.DisableKeyword(CombineKeyword);
            mat.DisableKeyword(SharpKeyword);
            mat.EnableKeyword(LowKeyword);
            Graphics.Blit(source, low, mat);
            mat.DisableKeyword(LowKeyword);
            mat.EnableKeyword(CombineKeyword);
            mat.SetTexture(LowTexId, low);
            var sharp = SharpRegion(source, mat);
            var whole = sharp.xMin <= 0 && sharp.yMin <= 0 && sharp.xMax >= 1 && sharp.yMax >= 1;
            if (!whole) Graphics.Blit(source, destination, mat);
            if (sharp.width > 0 && sharp.height > 0)
            {
                mat.EnableKeyword(SharpKeyword);
                if (whole) Graphics.Blit(source, destination, mat);
                else Graphics.Blit(source, destination, mat, sharp);
            }
        }
        finally
        {
            mat.SetTexture(LowTexId, hadTex);
            Restore(mat, LowKeyword, hadLow);
            Restore(mat, CombineKeyword, hadCombine);
            Restore(mat, SharpKeyword, hadSharp);
            RenderTexture.ReleaseTemporary(low);
        }
    }

    /// <summary>
    /// Where the sharp source shows (0..1 of the image, clipped to it): round the centre, out to where the blur's reach
    /// grows past <see cref="SharpReachPixels"/>, a pixel more for rounding. All of it at strength 0; empty when the
    /// centre lies that far off the image or the strength is NaN.
    /// </summary>
    internal static Rect SharpRegion(RenderTexture source, Material mat)
    {
        var level = MathF.Abs(mat.GetFloat(LevelId));
        var center = mat.GetVector(CenterId);
        // The shader's test for the centre fails on NaN, so it never takes the sharp source then.
        if (float.IsNaN(level)) return Rect.zero;
        var radius = level > 0f ? SharpReachPixels / (ReachPerLevel * level) + 1f : float.PositiveInfinity;
        var rx = radius / Math.Max(1, source.width);
        var ry = radius / Math.Max(1, source.height);
        var xMin = Math.Max(0f, center.x - rx);
        var yMin = Math.Max(0f, center.y - ry);
        var xMax = Math.Min(1f, center.x + rx);
        var yMax = Math.Min(1f, center.y + ry);
        // Off the image by more than the radius, or a NaN centre.
        if (!(xMax >= xMin && yMax >= yMin)) return Rect.zero;
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    private static void Restore(Material mat, string keyword, bool enabled)
    {
        if (enabled) mat.EnableKeyword(keyword);
        else mat.DisableKeyword(keyword);
    }
}
