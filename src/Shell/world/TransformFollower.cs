using Kiln;

namespace Shell.World;

/// <summary>
/// Keeps its object on a target plus <see cref="offset"/> in the late update; with both cameras set, the point is
/// carried from the target's camera to this object's (a UI marker over a 3D unit), and a target behind its camera
/// puts the object out of sight at (-10000, -10000, -10000).
/// </summary>
public sealed class TransformFollower : ScriptBehaviour
{
    private static readonly Vector3 OutOfSight = new(-10000f, -10000f, -10000f);

    [NonSerialized]
    public Transform? cacheTransform;

    public Transform? target;
    public Camera? selfCamera;
    public Camera? targetCamera;
    public Vector3 offset = Vector3.zero;
    public bool ignoreX;
    public bool ignoreY;
    public bool ignoreZ;

    protected override void Awake()
    {
        cacheTransform = transform;
        ForceUpdate();
    }

    protected override void LateUpdate() => ForceUpdate();

    /// <summary>Places the object now.</summary>
    public void ForceUpdate()
    {
        if (!target || cacheTransform is null) return;
        var p = target!.position + offset;
        if (selfCamera && targetCamera)
        {
            var screen = targetCamera!.WorldToScreenPoint(p);
            if (!(screen.z > 0f))
            {
                cacheTransform.position = OutOfSight;
                return;
            }

            p = selfCamera!.ScreenToWorldPoint(screen);
        }

        if (ignoreX) p.x = 0f;
        if (ignoreY) p.y = 0f;
        if (ignoreZ) p.z = 0f;
        cacheTransform.position = p;
    }
}
