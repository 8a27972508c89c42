using System.Numerics;
using Engine.Entities.Mathematics;
using Engine.Runtime;

namespace Quillfrost.Shows;

/// <summary>Turns its object to face a point every frame: the gun port keeps aiming at the avatar as the ship flies.</summary>
public sealed class AimAt : Component
{
    public Vector3 target;

    protected override void Update() => Transform.Rotation = VectorMath.LookRotationSafe(target - Transform.Position, Vector3.UnitY);
}
