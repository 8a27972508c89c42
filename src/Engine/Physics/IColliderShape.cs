namespace Engine.Physics;

/// <summary>A physics-engine shape made for one of our colliders, so a proxy found in the tree leads back to it.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}
