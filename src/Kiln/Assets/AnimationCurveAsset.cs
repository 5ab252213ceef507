namespace Kiln;

/// <summary>A curve kept as an asset of its own (a bundle or resource object), for data shared by several components.</summary>
public sealed class AnimationCurveAsset : EngineObject
{
    public AnimationCurveAsset(AnimationCurve curve, string name = "")
    {
        this.curve = curve ?? throw new ArgumentNullException(nameof(curve));
        this.name = name;
    }

    public AnimationCurve curve { get; set; }

    public float Evaluate(float time) => curve.Evaluate(time);

    protected internal override EngineObject CloneAsset() =>
        new AnimationCurveAsset(new AnimationCurve(curve.keys) { preWrapMode = curve.preWrapMode, postWrapMode = curve.postWrapMode }, name);
}
