using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// Gives a pooled physics prop back its colliders and stops it when it goes back to its pool: at creation it
/// collects every collider below it (inactive ones too), when enabled it takes its rigid body and activates each
/// collected collider's object (something may have switched them off while it was out), and when disabled it sets
/// the body's velocity and angular velocity to zero, so a reused prop does not fly off with the speed it had.
/// Main thread. Content type.
/// </summary>
[ContentType]
public sealed class RigidbodyRestorer : Component
{
    private readonly List<Collider> colliders = [];

    /// <summary>The body it stops, taken from its own object when enabled.</summary>
    [ContentIgnore]
    public Rigidbody? rb { get; private set; }

    /// <summary>The colliders below it, collected at creation.</summary>
    [ContentIgnore]
    public IReadOnlyList<Collider> allCollider => colliders;

    protected override void Awake() => GetComponentsInChildren(colliders, includeInactive: true);

    protected override void OnEnable()
    {
        rb = GetComponent<Rigidbody>();
        foreach (var collider in colliders)
        {
            if (collider is { IsDestroyed: false })
            {
                collider.SceneObject.SetActive(true);
            }
        }
    }

    protected override void OnDisable()
    {
        if (rb is { IsDestroyed: false } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }
}
