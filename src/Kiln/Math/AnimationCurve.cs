namespace Kiln;

/// <summary>What a curve does outside its first and last key.</summary>
public enum WrapMode
{
    Default = 0,
    Once = 1,
    Clamp = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}

/// <summary>
/// A curve through keyframes, evaluated as a cubic Hermite spline from each key's out-tangent to the next key's
/// in-tangent. An infinite tangent makes the segment a step. Outside the keys the ends are clamped unless a wrap
/// mode says otherwise.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keyframes;

    public AnimationCurve(params Keyframe[] keys)
    {
        keyframes = Sorted(keys);
    }

    public AnimationCurve()
    {
        keyframes = Array.Empty<Keyframe>();
    }

    public WrapMode preWrapMode { get; set; } = WrapMode.Clamp;
    public WrapMode postWrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>A copy of the keys, sorted by time; assigning sorts a copy.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])keyframes.Clone();
        set => keyframes = Sorted(value ?? Array.Empty<Keyframe>());
    }

    public int length => keyframes.Length;

    public Keyframe this[int index] => keyframes[index];

    private static Keyframe[] Sorted(Keyframe[] keys)
    {
        var copy = (Keyframe[])keys.Clone();
        // Stable so keys at equal times keep their given order.
        var ordered = copy.Select((k, i) => (k, i)).OrderBy(p => p.k.time).ThenBy(p => p.i).Select(p => p.k).ToArray();
        return ordered;
    }

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) => Linear(timeStart, value, timeEnd, value);

    /// <summary>Adds a key with flat tangents; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        foreach (var k in keyframes)
        {
            if (k.time == key.time) return -1;
        }

        var list = new List<Keyframe>(keyframes) { key };
        keyframes = Sorted(list.ToArray());
        return Array.FindIndex(keyframes, k => k.time == key.time);
    }

    public int MoveKey(int index, Keyframe key)
    {
        RemoveKey(index);
        var i = AddKey(key);
        return i;
    }

    public void RemoveKey(int index)
    {
        var list = new List<Keyframe>(keyframes);
        list.RemoveAt(index);
        keyframes = list.ToArray();
    }

    public float Evaluate(float time)
    {
        var keysLocal = keyframes;
        var n = keysLocal.Length;
        if (n == 0) return 0f;
        if (n == 1) return keysLocal[0].value;

        var start = keysLocal[0].time;
        var end = keysLocal[n - 1].time;
        var span = end - start;
        if (time < start) time = Wrap(time, start, span, preWrapMode);
        else if (time > end) time = Wrap(time, start, span, postWrapMode);

        if (time <= start) return keysLocal[0].value;
        if (time >= end) return keysLocal[n - 1].value;

        // Binary search for the segment [lo, lo+1] holding time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keysLocal[mid].time <= time) lo = mid;
            else hi = mid;
        }

        return Hermite(keysLocal[lo], keysLocal[hi], time);
    }

    private static float Wrap(float time, float start, float span, WrapMode mode)
    {
        if (span <= 0f) return start;
        return mode switch
        {
            WrapMode.Loop => start + Mathf.Repeat(time - start, span),
            WrapMode.PingPong => start + Mathf.PingPong(time - start, span),
            _ => time,
        };
    }

    private static float Hermite(Keyframe k0, Keyframe k1, float time)
    {
        var dt = k1.time - k0.time;
        if (dt <= 0f) return k1.value;
        if (float.IsInfinity(k0.outTangent) || float.IsInfinity(k1.inTangent)) return k0.value;
        var s = (time - k0.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var m0 = k0.outTangent * dt;
        var m1 = k1.inTangent * dt;
        return (2f * s3 - 3f * s2 + 1f) * k0.value + (s3 - 2f * s2 + s) * m0 + (-2f * s3 + 3f * s2) * k1.value + (s3 - s2) * m1;
    }
}
