namespace Kiln;

/// <summary>One point where two colliders touch, as the receiver sees it: the normal points from the other collider toward this one.</summary>
public struct ContactPoint
{
    internal Collider? m_This;
    internal Collider? m_Other;

    public Vector3 point { get; internal set; }

    public Vector3 normal { get; internal set; }

    /// <summary>Distance between the surfaces there (negative while they overlap).</summary>
    public float separation { get; internal set; }

    public readonly Collider? thisCollider => m_This;

    public readonly Collider? otherCollider => m_Other;
}

/// <summary>A collision as one of its two sides sees it (the record handed to OnCollisionEnter / Stay / Exit).</summary>
public sealed class Collision
{
    private readonly ContactPoint[] m_Contacts;

    internal Collision(Collider self, Collider other, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        thisCollider = self;
        collider = other;
        this.relativeVelocity = relativeVelocity;
        m_Contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }

    /// <summary>This side's collider (the one on the receiving scene object or its body).</summary>
    public Collider thisCollider { get; }

    public Rigidbody? rigidbody => collider.attachedRigidbody;

    public Transform transform => rigidbody is { } rb ? rb.transform : collider.transform;

    public SceneObject sceneObject => transform.sceneObject;

    /// <summary>The other side's velocity relative to this side at the moment of the step.</summary>
    public Vector3 relativeVelocity { get; }

    public int contactCount => m_Contacts.Length;

    /// <summary>A copy of the contact points.</summary>
    public ContactPoint[] contacts => (ContactPoint[])m_Contacts.Clone();

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)m_Contacts.Length ? m_Contacts[index] : throw new ArgumentOutOfRangeException(nameof(index), $"contact index {index} is outside the {m_Contacts.Length} contacts");

    /// <summary>Copies the contact points into <paramref name="into"/>; answers how many were copied.</summary>
    public int GetContacts(ContactPoint[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var n = Math.Min(into.Length, m_Contacts.Length);
        Array.Copy(m_Contacts, into, n);
        return n;
    }

    internal static Collision From(PhysicsWorld.Pair p, ColliderCore self, ColliderCore other, bool sideA)
    {
        var me = (Collider)self.owner;
        var them = (Collider)other.owner;
        var points = new ContactPoint[p.heardContacts];
        for (var i = 0; i < points.Length; i++)
        {
            var c = p.contacts[i];
            points[i] = new ContactPoint { m_This = me, m_Other = them, point = c.point, normal = PhysicsWorld.Pair.NormalSeenBy(sideA, c), separation = c.separation };
        }

        return new Collision(me, them, p.RelativeVelocitySeenBy(sideA), points);
    }
}
