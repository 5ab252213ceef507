/*
 * Turns one touching pair of the physics world into the record one side of it receives. From reads
 * the pair's contacts and relative velocity as that side sees them, drops z, and passes the
 * results to the constructor; the properties then read from the stored colliders and points.
 */
namespace Kiln;

/// <summary>A 2D collision as one side sees it.</summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] m_Contacts;

    internal Collision2D(Collider2D self, Collider2D other, Vector2 relativeVelocity, ContactPoint2D[] contacts)
    {
        // The names cross over: self becomes otherCollider, whereas in each ContactPoint2D self is
        // collider.
        otherCollider = self;
        collider = other;
        this.relativeVelocity = relativeVelocity;
        m_Contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider2D collider { get; }

    /// <summary>This side's collider.</summary>
    public Collider2D otherCollider { get; }

    public Rigidbody2D? rigidbody => collider.attachedRigidbody;

    public Transform transform => collider.transform;

    public SceneObject sceneObject => collider.sceneObject;

    public Vector2 relativeVelocity { get; }

    public int contactCount => m_Contacts.Length;

    /// <summary>
    /// Each read copies the array, so callers cannot alter the stored points; contactCount with
    /// GetContact avoids the allocation.
    /// </summary>
    public ContactPoint2D[] contacts => (ContactPoint2D[])m_Contacts.Clone();

    /// <summary>
    /// The unsigned cast lets one comparison reject negatives too: -1 becomes 4294967295.
    /// </summary>
    public ContactPoint2D GetContact(int index) =>
        (uint)index < (uint)m_Contacts.Length ? m_Contacts[index] : throw new ArgumentOutOfRangeException(nameof(index), $"contact index {index} is outside the {m_Contacts.Length} contacts");

    /// <summary>
    /// sideA must agree with self, since it alone orients the normals and velocity.
    /// </summary>
    internal static Collision2D From(PhysicsWorld.Pair p, ColliderCore self, ColliderCore other, bool sideA)
    {
        var me = (Collider2D)self.owner;
        var them = (Collider2D)other.owner;
        var points = new ContactPoint2D[p.heardContacts];
        for (var i = 0; i < points.Length; i++)
        {
            var c = p.contacts[i];
            var n = PhysicsWorld.Pair.NormalSeenBy(sideA, c);
            points[i] = new ContactPoint2D { point = new Vector2(c.point.x, c.point.y), normal = new Vector2(n.x, n.y), separation = c.separation, collider = me, otherCollider = them };
        }

        var rv = p.RelativeVelocitySeenBy(sideA);
        return new Collision2D(me, them, new Vector2(rv.x, rv.y), points);
    }
}
