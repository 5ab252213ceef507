namespace Kiln;

/// <summary>What a character controller ran into during a move (the record handed to OnControllerColliderHit).</summary>
public sealed class ControllerColliderHit
{
    internal ControllerColliderHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        this.controller = controller;
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.moveDirection = moveDirection;
        this.moveLength = moveLength;
    }

    public CharacterController controller { get; }

    /// <summary>The collider that was hit.</summary>
    public Collider collider { get; }

    public Rigidbody? rigidbody => collider.attachedRigidbody;

    public SceneObject sceneObject => collider.sceneObject;

    public Transform transform => collider.transform;

    /// <summary>The contact point on the collider's surface, in world space.</summary>
    public Vector3 point { get; }

    /// <summary>The surface normal there, pointing toward the controller.</summary>
    public Vector3 normal { get; }

    /// <summary>The direction of the whole move that led to the hit.</summary>
    public Vector3 moveDirection { get; }

    /// <summary>How far the move was asked to go.</summary>
    public float moveLength { get; }
}
