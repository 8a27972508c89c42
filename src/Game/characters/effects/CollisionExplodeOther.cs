using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// Turns this physical object's collisions into impact force on explodable objects: the other one's, and, with
/// <see cref="selfInflict"/>, its own; the force is the impact speed times the body's mass (or
/// <see cref="collisionMass"/>). Local to this client. Content type; main thread.
/// </summary>
[ContentType]
public sealed class CollisionExplodeOther : Component, ICollisionEnterHandler
{
    /// <summary>When not empty, only colliders on these layers are struck.</summary>
    public int layerToHit;

    public bool useRigidbodyMass = true;

    public float collisionMass = 1f;

    public bool selfInflict;

    private Rigidbody? _rigid;
    private ExplodableObject? _selfExplodable;

    /// <inheritdoc />
    public void OnCollisionEnter(Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        OnContact(collision.Collider, collision.RelativeVelocity.Length());
    }

    /// <summary>One contact with the other collider at the impact speed; answers the force dealt, 0 for a filtered layer.</summary>
    internal float OnContact(Collider other, float speed)
    {
        if (layerToHit != 0 && (layerToHit & (1 << other.SceneObject.Layer)) == 0)
        {
            return 0f;
        }

        float force = speed * (useRigidbodyMass && _rigid is not null ? _rigid.Mass : collisionMass);
        other.GetComponentInParent<ExplodableObject>()?.Impact(force);
        if (selfInflict)
        {
            _selfExplodable?.Impact(force);
        }

        return force;
    }

    protected override void Awake()
    {
        _rigid = GetComponent<Rigidbody>();
        if (selfInflict)
        {
            _selfExplodable = GetComponent<ExplodableObject>();
        }
    }
}
