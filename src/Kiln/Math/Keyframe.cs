namespace Kiln;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with its incoming and outgoing slopes.</summary>
public struct Keyframe
{
    public Keyframe(float time, float value)
        : this(time, value, 0f, 0f)
    {
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
        inWeight = 1f / 3f;
        outWeight = 1f / 3f;
        weightedMode = 0;
    }

    public float time { get; set; }
    public float value { get; set; }
    public float inTangent { get; set; }
    public float outTangent { get; set; }

    /// <summary>Kept for data fidelity; evaluation is plain Hermite (weights are not applied).</summary>
    public float inWeight { get; set; }

    public float outWeight { get; set; }

    public int weightedMode { get; set; }

    public override readonly string ToString() => FormattableString.Invariant($"Keyframe({time}, {value}, {inTangent}, {outTangent})");
}
