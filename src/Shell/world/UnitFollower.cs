using Kiln;

namespace Shell.World;

/// <summary>
/// Keeps its object on a target in the late update (after every ordinary update, so it sees where the target ends
/// the frame), <see cref="yOffset"/> further up the map (world z), plus the sum of its active shakes.
/// </summary>
public sealed class UnitFollower : ScriptBehaviour
{
    [NonSerialized]
    public Transform? cacheTransform;

    [NonSerialized]
    public Transform? _target;

    public float yOffset;

    [NonSerialized]
    public readonly List<Quake> quakes = new();

    public Transform? target
    {
        get => _target;
        set => _target = value;
    }

    protected override void Awake()
    {
        cacheTransform = transform;
        Place();
    }

    protected override void LateUpdate() => Place();

    /// <summary>Adds a shake; shakes add up. A direction outside the eight named ones shakes nothing.</summary>
    public void Shake(QuakeDirection direction, float quakeTime, float quakeSize, AnimationCurve? curve)
    {
        var q = Quake.Take();
        q.timeline = 0f;
        q.quakeSize = quakeSize;
        q.quakeTime = quakeTime;
        q.curve = curve;
        q.quakeV3 = Quake.DirectionOf(direction);
        quakes.Add(q);
    }

    public void ClearQuakes()
    {
        foreach (var q in quakes) Quake.Release(q);
        quakes.Clear();
    }

    private void Place()
    {
        if (!_target || cacheTransform is null) return;
        var p = _target!.position;
        p.z += yOffset;
        var shake = Vector3.zero;
        var dt = Time.deltaTime;
        for (var i = quakes.Count - 1; i >= 0; i--)
        {
            var q = quakes[i];
            if (q.curve is { } curve && q.quakeTime > 0f) shake += q.quakeV3 * (q.quakeSize * curve.Evaluate(q.timeline / q.quakeTime));
            q.timeline += dt;
            if (q.timeline > q.quakeTime || !float.IsFinite(q.timeline))
            {
                quakes.RemoveAt(i);
                Quake.Release(q);
            }
        }

        cacheTransform.position = p + shake;
    }
}
