namespace Kiln;

/// <summary>
/// An upright capsule moved by <see cref="Move"/> rather than by forces. A move is done in three passes: up (by the
/// upward part of the motion plus <see cref="stepOffset"/> when moving sideways), sideways (sliding along what it
/// meets: walls and slopes steeper than <see cref="slopeLimit"/> stop the motion into them, gentler slopes are
/// climbed), then down (by the downward part plus the step it rose). It keeps <see cref="skinWidth"/> away from
/// surfaces, ignores triggers (which still see it as a body), and reports every collider it runs into to its scene
/// object's behaviours (OnControllerColliderHit) before <see cref="Move"/> returns.
/// </summary>
public sealed class CharacterController : Collider
{
    private Vector3 m_Center;
    private float m_Radius = 0.5f;
    private float m_Height = 2f;
    private readonly List<ColliderCore> near = new();
    private readonly List<ControllerColliderHit> hits = new();
    private Vector3 lastMotion;
    private float lastLength;
    private float fallSpeed;

    public CharacterController()
    {
        core.isController = true;
    }

    public Vector3 center
    {
        get => m_Center;
        set => Reshape(ref m_Center, value);
    }

    public float radius
    {
        get => m_Radius;
        set => Reshape(ref m_Radius, MathF.Max(0f, value));
    }

    public float height
    {
        get => m_Height;
        set => Reshape(ref m_Height, MathF.Max(0f, value));
    }

    /// <summary>Steepest slope, in degrees, that the controller walks up.</summary>
    public float slopeLimit { get; set; } = 45f;

    /// <summary>Highest step, in metres, that the controller steps onto.</summary>
    public float stepOffset { get; set; } = 0.3f;

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float skinWidth { get; set; } = 0.08f;

    /// <summary>Moves shorter than this do nothing.</summary>
    public float minMoveDistance { get; set; } = 0.001f;

    /// <summary>Whether other bodies and triggers see the controller.</summary>
    public bool detectCollisions
    {
        get => core.isController;
        set => core.isController = value;
    }

    /// <summary>Whether the last move touched something below.</summary>
    [NotInLayout]
    public bool isGrounded => (collisionFlags & CollisionFlags.Below) != 0;

    /// <summary>Where the last move touched something.</summary>
    [NotInLayout]
    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>The last move's displacement per second.</summary>
    [NotInLayout]
    public Vector3 velocity { get; private set; }

    internal override BodyCore? FindBody() => null;

    internal override void BuildShapes(ColliderCore c) => c.SetShape(CapsuleAt(transform.position));

    private float WorldRadius
    {
        get
        {
            var s = transform.lossyScale;
            return m_Radius * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.z));
        }
    }

    private Shape CapsuleAt(Vector3 position)
    {
        var s = transform.lossyScale;
        var r = WorldRadius;
        var half = MathF.Max(0f, m_Height * MathF.Abs(s.y) * 0.5f - r);
        var c = position + Vector3.Scale(m_Center, s);
        return Shape.Capsule(c - Vector3.up * half, c + Vector3.up * half, r);
    }

    /// <summary>Moves by <paramref name="speed"/> (metres per second, y ignored) for this frame, with gravity; answers whether grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var dt = Time.deltaTime;
        fallSpeed = isGrounded ? 0f : fallSpeed + Physics.gravity.y * dt;
        Move(new Vector3(speed.x * dt, (fallSpeed + Physics.gravity.y * dt) * dt, speed.z * dt));
        return isGrounded;
    }

    /// <summary>Moves by <paramref name="motion"/> (world space, metres), sliding along what it meets; answers where it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!isActiveAndEnabled || !core.inWorld)
        {
            Debug.LogError("CharacterController.Move called on inactive controller", this);
            return CollisionFlags.None;
        }

        hits.Clear();
        lastMotion = motion.sqrMagnitude > 0f ? motion.normalized : Vector3.zero;
        lastLength = motion.magnitude;
        var start = transform.position;
        var pos = Depenetrate(start);
        var flags = CollisionFlags.None;
        if (motion.magnitude >= minMoveDistance)
        {
            var from = pos;
            flags = MoveOnce(ref pos, motion, true, out var badLanding);
            if (badLanding)
            {
                // The step took it onto something too steep to stand on: do the move again without stepping.
                hits.Clear();
                pos = from;
                flags = MoveOnce(ref pos, motion, false, out _);
            }
        }

        transform.position = pos;
        world.Refresh(core);
        collisionFlags = flags;
        var dt = Time.deltaTime;
        velocity = dt > 0f ? (pos - start) / dt : Vector3.zero;
        if (hits.Count > 0) ReportHits();
        return flags;
    }

    private CollisionFlags MoveOnce(ref Vector3 pos, Vector3 motion, bool allowStep, out bool badLanding)
    {
        badLanding = false;
        var flags = CollisionFlags.None;
        var start = pos;
        var horizontal = new Vector3(motion.x, 0f, motion.z);
        var step = allowStep && horizontal.sqrMagnitude > 1e-12f ? MathF.Min(stepOffset, m_Height) : 0f;
        var up = MathF.Max(0f, motion.y);
        var down = MathF.Max(0f, -motion.y);
        var cosLimit = MathF.Cos(slopeLimit * Mathf.Deg2Rad);

        // Up: the rise asked for, plus the step; what blocks the step shortens it.
        if (up + step > 0f)
        {
            var risen = Sweep(ref pos, Vector3.up, up + step, out var h);
            if (h is not null)
            {
                if (up > 0f) flags |= CollisionFlags.Above;
                step = MathF.Max(0f, risen - up);
            }
        }

        // Sideways: slide along walls, climb walkable slopes.
        var remaining = horizontal;
        for (var i = 0; i < 4 && remaining.sqrMagnitude > 1e-10f; i++)
        {
            var len = remaining.magnitude;
            var dir = remaining / len;
            var travelled = Sweep(ref pos, dir, len, out var h);
            if (h is null) break;
            var n = h.normal;
            var rest = dir * (len - travelled);
            var walkable = n.y >= cosLimit;
            var bottom = CapsuleAt(pos).a;
            if (walkable && h.point.y < bottom.y) flags |= CollisionFlags.Below;
            else flags |= CollisionFlags.Sides;
            if (!walkable)
            {
                // A wall or a too steep slope: it only turns the motion, never lifts it.
                n.y = 0f;
                if (n.sqrMagnitude < 1e-8f) break;
                n.Normalize();
                rest.y = 0f;
            }

            var into = Vector3.Dot(rest, n);
            remaining = into < 0f ? rest - n * into : rest;
            if (!walkable) remaining.y = 0f;
        }

        // Down: the fall asked for, plus the step taken up (so level walking ends on the ground again).
        var climbed = pos.y - start.y - up;
        var downBy = down + step + MathF.Max(0f, climbed - step);
        if (downBy > 0f)
        {
            var went = Sweep(ref pos, Vector3.down, downBy, out var h);
            if (h is not null)
            {
                flags |= CollisionFlags.Below;
                if (h.normal.y < cosLimit)
                {
                    if (step > 0f)
                    {
                        badLanding = true;
                        return flags;
                    }

                    // Standing on something too steep (an edge, a steep slope): slide off it rather than hang there.
                    var rest = Vector3.down * (downBy - went);
                    var slide = rest - h.normal * Vector3.Dot(rest, h.normal);
                    if (slide.y < -1e-6f) Sweep(ref pos, slide.normalized, slide.magnitude, out _);
                }
            }
        }

        return flags;
    }

    private int CollisionMask()
    {
        var mask = 0;
        var layer = sceneObject.layer;
        for (var l = 0; l < 32; l++)
        {
            if (world.LayersCollide(layer, l)) mask |= 1 << l;
        }

        return mask;
    }

    private void Nearby(Vector3 from, Vector3 to, float pad)
    {
        var a = CapsuleAt(from);
        var b = CapsuleAt(to);
        a.GetBounds(out var lo, out var hi);
        b.GetBounds(out var lo2, out var hi2);
        var p = new Vector3(pad, pad, pad);
        world.Gather(Vector3.Min(lo, lo2) - p, Vector3.Max(hi, hi2) + p, near);
        var mask = CollisionMask();
        near.RemoveAll(c => c == core || c.isTrigger || (mask & (1 << c.layer)) == 0);
    }

    /// <summary>Pushes the capsule out of solids it overlaps (after something moved into it).</summary>
    private Vector3 Depenetrate(Vector3 pos)
    {
        for (var iter = 0; iter < 4; iter++)
        {
            Nearby(pos, pos, skinWidth);
            var moved = false;
            foreach (var c in near)
            {
                for (var i = 0; i < c.shapeCount; i++)
                {
                    var sep = Gjk.Separation(CapsuleAt(pos), c.shapes[i], out var n, out _);
                    if (sep >= 0f) continue;
                    pos += n * (-sep + 1e-4f);
                    moved = true;
                }
            }

            if (!moved) break;
        }

        return pos;
    }

    /// <summary>Moves the capsule up to <paramref name="distance"/> along <paramref name="dir"/>, stopping a skin short of the first solid; answers how far it went.</summary>
    private float Sweep(ref Vector3 pos, Vector3 dir, float distance, out ControllerColliderHit? hit)
    {
        hit = null;
        var skin = MathF.Max(skinWidth, 1e-3f);
        Nearby(pos, pos + dir * distance, skin);
        var capsule = CapsuleAt(pos);
        var best = distance + skin;
        var found = false;
        var bestNormal = Vector3.zero;
        var bestPoint = Vector3.zero;
        ColliderCore? bestCollider = null;
        foreach (var c in near)
        {
            for (var i = 0; i < c.shapeCount; i++)
            {
                if (!Gjk.Cast(capsule, dir, best, c.shapes[i], out var t, out var n, out var p, out _)) continue;
                if (found && t >= best) continue;
                found = true;
                best = t;
                bestNormal = n;
                bestPoint = p;
                bestCollider = c;
            }
        }

        if (!found)
        {
            pos += dir * distance;
            return distance;
        }

        var travel = Math.Clamp(best - skin, 0f, distance);
        pos += dir * travel;
        hit = new ControllerColliderHit(this, (Collider)bestCollider!.owner, bestPoint, bestNormal, lastMotion, lastLength);
        hits.Add(hit);
        return travel;
    }

    private void ReportHits()
    {
        var list = hits.ToArray();
        foreach (var c in sceneObject.components.ToArray())
        {
            if (c is not ScriptBehaviour b || !b.isActiveAndEnabled) continue;
            foreach (var h in list)
            {
                try
                {
                    b.CallControllerColliderHit(h);
                }
                catch (Exception e)
                {
                    Debug.LogException(e, b);
                }
            }
        }
    }
}
