using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

// Shapes of colliders that sit at their body's centre, unturned: the engine's own box, sphere and capsule keep
// their fast exact ray tests, which a transformed shape would hide behind the general support-map test.

/// <summary>A box collider's box at its body's centre.</summary>
internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A sphere collider's sphere at its body's centre.</summary>
internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A capsule collider's capsule along its body's Y axis, at its centre.</summary>
internal sealed class ColliderCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}
