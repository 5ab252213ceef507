using Kiln;

namespace Shell.World;

/// <summary>
/// Tells scripts when its object (the camera) has moved far enough that the visible part of the map should be
/// refreshed: more than <see cref="checkDis"/> across the map (x), or more than twice that up or down it (z), since
/// the view reaches further along the map's depth.
/// </summary>
public sealed class MapViewportChecker : ScriptBehaviour
{
    private static readonly Vector3 Unset = new(-10000f, 0f, -10000f);

    public Action<float, float, float>? onChange;
    public float checkDis = 1f;
    public Vector3 lastPosition = Unset;

    public void SetCheckDis(float dis) => checkDis = dis;

    /// <summary>Stores the listener and tells it the last reported position at once (the unset one before the first report).</summary>
    public void SetListener(Action<float, float, float>? listener)
    {
        onChange = listener;
        if (listener is not null && lastPosition != Vector3.zero) listener(lastPosition.x, lastPosition.y, lastPosition.z);
    }

    public void Reset() => lastPosition = Unset;

    protected override void Update()
    {
        if (onChange is not { } listener) return;
        var p = transform.position;
        var d = lastPosition - p;
        if (!(Math.Abs(d.x) > checkDis) && !(Math.Abs(d.z) * 0.5f > checkDis)) return;
        lastPosition = p;
        listener(p.x, p.y, p.z);
    }
}
