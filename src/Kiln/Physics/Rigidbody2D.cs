/*
 * Puts a body into the 2D physics world while its component is enabled. Mass, velocity and forces
 * live in one BodyCore, whereas position is read from and written to the transform. Enabling and
 * disabling add or remove that core, then rebind the colliders below to a body in the world or to
 * none.
 */
namespace Kiln;

/// <summary>The 2D body: as <see cref="Rigidbody"/>, in the XY plane, with gravity scaled by <see cref="gravityScale"/>.</summary>
public sealed class Rigidbody2D : Component
{
    internal readonly BodyCore core;
    private RigidbodyType2D m_BodyType;

    public Rigidbody2D()
    {
        core = new BodyCore(this);
    }

    public RigidbodyType2D bodyType
    {
        get => m_BodyType;
        set
        {
            m_BodyType = value;
            // Static counts as kinematic in the core too, so only m_BodyType tells the two apart.
            core.isKinematic = value != RigidbodyType2D.Dynamic;
        }
    }

    public bool isKinematic
    {
        get => m_BodyType == RigidbodyType2D.Kinematic;
        // Setting false on a Static body makes it Dynamic, although the getter already returned
        // false.
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public float gravityScale
    {
        get => core.gravityScale;
        set => core.gravityScale = value;
    }

    public float mass
    {
        get => core.mass;
        set => core.mass = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
    }

    [NotInLayout]
    public Vector2 velocity
    {
        get => new(core.velocity.x, core.velocity.y);
        set => core.velocity = new Vector3(value.x, value.y, 0f);
    }

    [NotInLayout]
    public Vector2 position
    {
        get => new(transform.position.x, transform.position.y);
        set => transform.position = new Vector3(value.x, value.y, transform.position.z);
    }

    public void MovePosition(Vector2 target)
    {
        core.moveTarget = new Vector3(target.x, target.y, transform.position.z);
        core.hasMoveTarget = true;
    }

    public void AddForce(Vector2 force) => core.force += new Vector3(force.x, force.y, 0f);

    internal override void InternalEnable()
    {
        // Must precede Rebind, which reads this flag before binding colliders to this body.
        core.inWorld = true;
        PhysicsWorld.world2D.bodies.Add(core);
        Rebind();
    }

    internal override void InternalDisable(bool deactivated)
    {
        core.inWorld = false;
        PhysicsWorld.world2D.bodies.Remove(core);
        Rebind();
    }

    private void Rebind()
    {
        foreach (var c in sceneObject.GetComponentsInChildren<Collider2D>())
        {
            if (!c.core.inWorld) continue;
            var rb = c.GetComponentInParent<Rigidbody2D>();
            // If the body found is out of the world, the collider gets null; no search continues
            // further up.
            c.core.body = rb is not null && rb.core.inWorld ? rb.core : null;
        }
    }
}
