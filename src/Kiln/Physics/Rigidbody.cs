namespace Kiln;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force over the step (mass counts).</summary>
    Force = 0,

    /// <summary>An instant push (mass counts).</summary>
    Impulse = 1,

    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange = 2,

    /// <summary>An acceleration over the step (mass ignored).</summary>
    Acceleration = 5,
}

/// <summary>
/// Makes its scene object and the colliders below it a body. A dynamic body falls with gravity, is pushed by forces
/// and is pushed out of what it touches (no spin, no bounce: simple contact resolution). A kinematic body moves only
/// where it is put (<see cref="MovePosition"/> or its transform) and pushes dynamic bodies. Collision events need a
/// dynamic body on one side; trigger events need any body (or a character controller) on one side.
/// </summary>
public sealed class Rigidbody : Component
{
    internal readonly BodyCore core;

    public Rigidbody()
    {
        core = new BodyCore(this);
    }

    public bool isKinematic
    {
        get => core.isKinematic;
        set => core.isKinematic = value;
    }

    public bool useGravity
    {
        get => core.useGravity;
        set => core.useGravity = value;
    }

    public float mass
    {
        get => core.mass;
        set => core.mass = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
    }

    /// <summary>Linear drag: the share of velocity lost per second (roughly).</summary>
    public float drag
    {
        get => core.drag;
        set => core.drag = MathF.Max(0f, value);
    }

    public bool detectCollisions
    {
        get => core.detectCollisions;
        set => core.detectCollisions = value;
    }

    [NotInLayout]
    public Vector3 velocity
    {
        get => core.velocity;
        set => core.velocity = value;
    }

    /// <summary>Kept for the API's shape: bodies do not spin.</summary>
    [NotInLayout]
    public Vector3 angularVelocity { get; set; }

    [NotInLayout]
    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    [NotInLayout]
    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>Moves the body to <paramref name="target"/> in the next step; a kinematic body's velocity follows from the move.</summary>
    public void MovePosition(Vector3 target)
    {
        core.moveTarget = target;
        core.hasMoveTarget = true;
    }

    public void MoveRotation(Quaternion rot) => transform.rotation = rot;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (core.isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: core.force += force; break;
            case ForceMode.Acceleration: core.force += force * core.mass; break;
            case ForceMode.Impulse: core.velocity += force / core.mass; break;
            case ForceMode.VelocityChange: core.velocity += force; break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public bool IsSleeping() => false;

    public void WakeUp()
    {
    }

    public void Sleep() => core.velocity = Vector3.zero;

    internal override void InternalEnable()
    {
        core.inWorld = true;
        PhysicsWorld.world3D.bodies.Add(core);
        RebindColliders();
    }

    internal override void InternalDisable(bool deactivated)
    {
        core.inWorld = false;
        PhysicsWorld.world3D.bodies.Remove(core);
        RebindColliders();
    }

    private void RebindColliders()
    {
        foreach (var c in sceneObject.GetComponentsInChildren<Collider>())
        {
            if (c.core.inWorld) c.core.body = c.FindBody();
        }
    }
}
