using Kiln;
using Shell.World;
using Tween;

namespace Shell.UI;

/// <summary>
/// Walks an object along ground points at a pace (seconds per world unit of horizontal distance), one segment per
/// waypoint: segment k runs from the end of segment k − 1 to the ground point of waypoint k, each with its own
/// duration. Optionally hops (<see cref="jumpHeight"/>, written to <see cref="rotateObj"/>'s local height), turns
/// the visual toward each heading at 720° a second, and calls <see cref="onApproach"/> once when it comes within
/// <see cref="approachDistanceInWorld"/> of the last waypoint. The base's finish handling runs after the last
/// segment only: each finished segment chains the next by re-enabling the tween.
/// </summary>
public class TweenPath : UITweener
{
    /// <summary>Degrees per second the visual turns toward a new heading.</summary>
    private const float TurnRate = 720f;

    public Vector3[] path = Array.Empty<Vector3>();
    public int index;
    public Vector3 from;
    public Vector3 to;
    public float jumpHeight;
    public float speed = 1f;
    public SceneObject? rotateObj;
    private Transform? mTrans;
    public float approachDistanceInWorld;
    public float destXInPixel;
    public float destYInPixel;
    public AnimationCurve? jumpHeightCurve;
    public AnimationCurve? jumpMoveCurve;
    /// <summary>One-shot: cleared before it is called with the distance.</summary>
    public Action<float>? onApproach;

    public Transform cachedTransform => mTrans ??= transform;

    public Vector3[] wholePath => path;

    public int pathIndex => index;

    public Vector3 To => to;

    public float Speed
    {
        get => speed;
        set
        {
            if (speed == value) return;
            speed = value;
            UpdateDirection(from, to);
        }
    }

    /// <summary>The world position; written straight when hopping, otherwise onto the ground at its x and z.</summary>
    public Vector3 value
    {
        get => cachedTransform.position;
        set => cachedTransform.position = jumpHeight != 0f ? value : GroundProbe.GetGroundPoint(value.x, value.z);
    }

    public Vector3 position
    {
        get => value;
        set => this.value = value;
    }

    private void UpdateDirection(Vector3 a, Vector3 b)
    {
        var dx = b.x - a.x;
        var dz = b.z - a.z;
        duration = MathF.Sqrt(dx * dx + dz * dz) * speed;
        if (rotateObj is null || !rotateObj) return;
        var heading = b - cachedTransform.position;
        heading.y = 0f;
        if (heading == Vector3.zero) return;
        var angle = Vector3.Angle(rotateObj.transform.forward, heading);
        var rot = TweenRotation.Begin(rotateObj, angle / TurnRate, Quaternion.LookRotation(heading));
        if (rot is not null) rot.quaternionLerp = true;
    }

    private static Vector3 Ground(Vector3 p) => GroundProbe.GetGroundPoint(p.x, p.z);

    protected override void OnUpdate(float f, bool isFinished)
    {
        if (jumpHeight != 0f)
        {
            var h = jumpHeightCurve is not null ? jumpHeightCurve.Evaluate(f) : f;
            if (rotateObj is not null && rotateObj) rotateObj.transform.localPosition = isFinished ? Vector3.zero : new Vector3(0f, h * jumpHeight, 0f);
            if (jumpMoveCurve is not null) f = jumpMoveCurve.Evaluate(f);
        }

        var p = from * (1f - f) + to * f;
        if (isFinished)
        {
            index++;
            if (index < path.Length)
            {
                from = to;
                to = Ground(path[index]);
                UpdateDirection(from, to);
                ChainNextLeg();
            }
            else if (path.Length > 0)
            {
                p = Ground(path[^1]);
            }
        }

        value = p;
        if (!isFinished && onApproach is not null && approachDistanceInWorld > 0f)
        {
            var dx = p.x - destXInPixel;
            var dz = p.z - destYInPixel;
            var d = MathF.Sqrt(dx * dx + dz * dz);
            if (d <= approachDistanceInWorld)
            {
                var cb = onApproach;
                onApproach = null;
                cb(d);
            }
        }
    }

    /// <summary>
    /// Starts the walk from the object's world position. An empty path leaves the object where it stands (on the ground
    /// there when walking) and ends at once. A pace ≤ 0 makes every segment take no time: the object is put on the last waypoint's ground point at
    /// once, and the finish handling runs at the next delayed-call point.
    /// </summary>
    public static TweenPath? Begin(SceneObject moveObj, SceneObject? rotateObj, float speed, Vector3[]? path, float jumpHeight, float delay, float approachDistanceInWorld)
    {
        var comp = Begin<TweenPath>(moveObj, speed);
        if (comp is null) return null;
        comp.index = 0;
        comp.from = comp.cachedTransform.position;
        comp.path = path ?? Array.Empty<Vector3>();
        comp.rotateObj = rotateObj;
        comp.speed = speed;
        comp.jumpHeight = jumpHeight;
        comp.delay = delay;
        comp.approachDistanceInWorld = approachDistanceInWorld;
        if (comp.path.Length == 0)
        {
            comp.to = comp.from;
            comp.destXInPixel = comp.from.x;
            comp.destYInPixel = comp.from.z;
            comp.duration = 0f;
            comp.EndAtOnce();
            return comp;
        }

        comp.destXInPixel = comp.path[^1].x;
        comp.destYInPixel = comp.path[^1].z;
        comp.to = Ground(comp.path[0]);
        comp.UpdateDirection(comp.from, comp.to);
        if (speed <= 0f)
        {
            // Each finished sample chains the next segment; run them all now, then end.
            for (var n = 0; n < comp.path.Length && comp.index < comp.path.Length; n++)
            {
                comp.enabled = false;
                comp.tweenFactor = 1f;
                comp.Sample(1f, true);
            }

            comp.enabled = false;
            comp.ScheduleFinish();
        }

        return comp;
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;
}
