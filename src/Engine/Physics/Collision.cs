using System.Numerics;
using Engine.Runtime;

namespace Engine.Physics;

/// <summary>
/// What a collision callback is told: the other collider, its body and object, the contact points seen from the
/// receiving side, the velocity of the other body relative to this one before the step, and the impulse of the
/// step. The physics world reuses one instance for every callback: read it during the callback and copy what you
/// keep. Main thread.
/// </summary>
public sealed class Collision
{
    private readonly List<ContactPoint> contacts = new(8);

    internal Collision()
    {
        Contacts = contacts.AsReadOnly();
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The collider of the receiving side that touched.</summary>
    public Collider ThisCollider { get; private set; } = null!;

    /// <summary>The other collider's rigid body, or none for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other collider's body transform (its own for a static collider).</summary>
    public Transform Transform => Rigidbody is { } body ? body.Transform : Collider.Transform;

    /// <summary>The other collider's scene object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The velocity of the other body relative to this one, taken before the step that made the contact.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>The total impulse the solver applied to the receiving body for this contact in the last step.</summary>
    public Vector3 Impulse { get; private set; }

    /// <summary>Number of contact points (none on exit).</summary>
    public int ContactCount => contacts.Count;

    /// <summary>The contact points, seen from the receiving side.</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; }

    /// <summary>The contact point at an index below <see cref="ContactCount"/>.</summary>
    public ContactPoint GetContact(int index) => contacts[index];

    /// <summary>Copies the contact points into a list (cleared first); answers how many.</summary>
    public int GetContacts(List<ContactPoint> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.AddRange(contacts);
        return contacts.Count;
    }

    internal List<ContactPoint> ContactList => contacts;

    internal void Reset(Collider thisCollider, Collider other, Vector3 relativeVelocity, Vector3 impulse)
    {
        ThisCollider = thisCollider;
        Collider = other;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
        contacts.Clear();
    }
}
