namespace Kiln;

/// <summary>What a transform track moves.</summary>
public enum TransformChannel : byte
{
    LocalPosition = 0,
    LocalRotation = 1,
    LocalScale = 2,
}

/// <summary>
/// Keyed motion over time. Transform tracks move the objects at paths below the animated object ("" is the object
/// itself, "hips/spine" a descendant): positions, rotations and scales with linearly interpolated keys (a skeleton's
/// bones are such objects, so bone curves are transform tracks). Float curves (<see cref="SetCurve"/>) drive one
/// component of a transform value ("localPosition.x") or a renderer's material property ("material._Dissolve",
/// "material._Color.a"). Events call a method by name on the animated object's components when playback passes them.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    internal readonly List<TransformTrack> transformTracks = new();
    internal readonly List<FloatTrack> floatTracks = new();
    private AnimationEvent[] eventArray = Array.Empty<AnimationEvent>();
    private float explicitLength = -1f;

    public AnimationClip()
    {
        name = "";
    }

    internal sealed class TransformTrack
    {
        internal string path = "";
        internal TransformChannel channel;
        internal float[] times = Array.Empty<float>();
        internal Vector4[] values = Array.Empty<Vector4>();

        /// <summary>The value at <paramref name="t"/> seconds: linear between keys (rotations along the shorter arc), held past the ends.</summary>
        internal Vector4 Sample(float t)
        {
            var n = times.Length;
            if (n == 0) return default;
            if (t <= times[0] || n == 1) return values[0];
            if (t >= times[n - 1]) return values[n - 1];
            // Binary search: the key at or before t.
            int lo = 0, hi = n - 1;
            while (hi - lo > 1)
            {
                var mid = (lo + hi) >> 1;
                if (times[mid] <= t) lo = mid;
                else hi = mid;
            }

            var span = times[hi] - times[lo];
            var f = span > 0 ? (t - times[lo]) / span : 0f;
            var a = values[lo];
            var b = values[hi];
            if (channel == TransformChannel.LocalRotation)
            {
                if (a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w < 0) b = -b;
                var q = a + (b - a) * f;
                var len = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
                return len > 0 ? q / len : a;
            }

            return a + (b - a) * f;
        }
    }

    internal enum FloatTarget : byte
    {
        Transform,
        Material,
    }

    internal sealed class FloatTrack
    {
        internal string path = "";
        internal FloatTarget target;
        internal TransformChannel channel;
        internal int component;
        internal int propertyId;
        internal bool isVectorComponent;
        internal AnimationCurve curve = new();
    }

    /// <summary>Seconds: the last key of any track, unless set.</summary>
    public float length
    {
        get
        {
            if (explicitLength >= 0) return explicitLength;
            var end = 0f;
            foreach (var t in transformTracks)
            {
                if (t.times.Length > 0) end = MathF.Max(end, t.times[^1]);
            }

            foreach (var f in floatTracks)
            {
                if (f.curve.length > 0) end = MathF.Max(end, f.curve[f.curve.length - 1].time);
            }

            return end;
        }
        set => explicitLength = value;
    }

    public float frameRate { get; set; } = 30f;

    public WrapMode wrapMode { get; set; } = WrapMode.Loop;

    public bool isLooping => wrapMode == WrapMode.Loop;

    public bool legacy { get; set; }

    public bool empty => transformTracks.Count == 0 && floatTracks.Count == 0;

    public Bounds localBounds { get; set; }

    /// <summary>The events in time order (a copy).</summary>
    public AnimationEvent[] events
    {
        get => (AnimationEvent[])eventArray.Clone();
        set => eventArray = value is null ? Array.Empty<AnimationEvent>() : value.OrderBy(e => e.time).ToArray();
    }

    internal AnimationEvent[] rawEvents => eventArray;

    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        eventArray = eventArray.Append(evt).OrderBy(e => e.time).ToArray();
    }

    /// <summary>
    /// Adds a transform track: keys at <paramref name="times"/> (seconds, increasing) with one value each: x y z for
    /// positions and scales, x y z w for rotations (unit quaternions).
    /// </summary>
    public void SetTransformKeys(string relativePath, TransformChannel channel, float[] times, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        if (times.Length != values.Length) throw new ArgumentException($"{times.Length} key times for {values.Length} values");
        for (var i = 1; i < times.Length; i++)
        {
            if (!(times[i] >= times[i - 1])) throw new ArgumentException($"key times must not decrease (key {i} at {times[i]} after {times[i - 1]})");
        }

        transformTracks.RemoveAll(t => t.path == relativePath && t.channel == channel);
        transformTracks.Add(new TransformTrack { path = relativePath, channel = channel, times = (float[])times.Clone(), values = (Vector4[])values.Clone() });
    }

    /// <summary>
    /// Adds (or, with a null curve, removes) a float curve. <paramref name="type"/> is <see cref="Transform"/> with
    /// "localPosition.x|y|z" or "localScale.x|y|z", or a <see cref="Renderer"/> type with "material.NAME" (a float
    /// property) or "material.NAME.r|g|b|a|x|y|z|w" (one component of a colour or vector property).
    /// </summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(propertyName);
        var track = new FloatTrack { path = relativePath, curve = curve ?? new AnimationCurve() };
        if (typeof(Transform).IsAssignableFrom(type))
        {
            var dot = propertyName.LastIndexOf('.');
            var head = dot < 0 ? propertyName : propertyName[..dot];
            track.target = FloatTarget.Transform;
            track.channel = head switch
            {
                "localPosition" or "m_LocalPosition" => TransformChannel.LocalPosition,
                "localScale" or "m_LocalScale" => TransformChannel.LocalScale,
                _ => throw new ArgumentException($"transform property '{propertyName}' cannot be curved (localPosition.x|y|z, localScale.x|y|z)"),
            };
            track.component = dot < 0 ? -1 : Component(propertyName[(dot + 1)..], propertyName);
            if (track.component is < 0 or > 2) throw new ArgumentException($"transform property '{propertyName}' needs a component x, y or z");
        }
        else if (typeof(Renderer).IsAssignableFrom(type))
        {
            if (!propertyName.StartsWith("material.", StringComparison.Ordinal)) throw new ArgumentException($"renderer property '{propertyName}' must start with \"material.\"");
            var rest = propertyName["material.".Length..];
            var dot = rest.LastIndexOf('.');
            track.target = FloatTarget.Material;
            if (dot > 0)
            {
                track.isVectorComponent = true;
                track.component = Component(rest[(dot + 1)..], propertyName);
                rest = rest[..dot];
            }

            if (rest.Length == 0) throw new ArgumentException($"renderer property '{propertyName}' names no material property");
            track.propertyId = Shader.PropertyToID(rest);
        }
        else
        {
            throw new ArgumentException($"curves on {type.Name} are not animated (Transform or a Renderer)");
        }

        floatTracks.RemoveAll(f => f.path == relativePath && f.target == track.target && f.channel == track.channel && f.component == track.component && f.propertyId == track.propertyId);
        if (curve is not null) floatTracks.Add(track);
    }

    private static int Component(string c, string whole) => c switch
    {
        "x" or "r" => 0,
        "y" or "g" => 1,
        "z" or "b" => 2,
        "w" or "a" => 3,
        _ => throw new ArgumentException($"'{whole}': '{c}' is not a component (x y z w or r g b a)"),
    };

    public void ClearCurves()
    {
        transformTracks.Clear();
        floatTracks.Clear();
    }

    /// <summary>The number of transform and float tracks.</summary>
    internal int trackCount => transformTracks.Count + floatTracks.Count;

    /// <summary>Poses <paramref name="root"/>'s tree as the clip stands at <paramref name="time"/> seconds (material curves included).</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        var t = ClipTime(time);
        foreach (var track in transformTracks)
        {
            var target = track.path.Length == 0 ? root.transform : root.transform.Find(track.path);
            if (target is null) continue;
            AnimationBinding.Apply(target, track.channel, track.Sample(t));
        }

        foreach (var f in floatTracks)
        {
            var target = f.path.Length == 0 ? root.transform : root.transform.Find(f.path);
            if (target is null) continue;
            AnimationBinding.ApplyFloat(target, f, f.curve.Evaluate(t));
        }
    }

    /// <summary>Clip time for a playback time: wrapped for looping clips, clamped otherwise.</summary>
    internal float ClipTime(float time)
    {
        var len = length;
        if (len <= 0) return 0;
        if (wrapMode == WrapMode.Loop) return time - MathF.Floor(time / len) * len;
        if (wrapMode == WrapMode.PingPong)
        {
            var p = time - MathF.Floor(time / (2 * len)) * 2 * len;
            return p <= len ? p : 2 * len - p;
        }

        return Math.Clamp(time, 0, len);
    }

    protected internal override EngineObject CloneAsset()
    {
        var c = new AnimationClip { name = name, frameRate = frameRate, wrapMode = wrapMode, explicitLength = explicitLength, eventArray = (AnimationEvent[])eventArray.Clone() };
        c.transformTracks.AddRange(transformTracks);
        c.floatTracks.AddRange(floatTracks);
        return c;
    }
}

/// <summary>A call at a time in a clip: <see cref="functionName"/> on the animated object's components, with one of the parameters.</summary>
public sealed class AnimationEvent
{
    public float time { get; set; }

    public string functionName { get; set; } = "";

    public string stringParameter { get; set; } = "";

    public float floatParameter { get; set; }

    public int intParameter { get; set; }

    public EngineObject? objectReferenceParameter { get; set; }

    /// <summary>The state that fired it (set while the call runs).</summary>
    public AnimatorStateInfo animatorStateInfo { get; internal set; }

    public bool isFiredByAnimator { get; internal set; }
}
