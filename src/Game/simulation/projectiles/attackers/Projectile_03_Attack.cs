using System.Numerics;
using Engine.Assets;

namespace Quillfrost.Simulation;

/// <summary>A gun of type <see cref="ProjectileType_03"/>: one aim line per active port, no spin.</summary>
[ContentType]
public sealed class Projectile_03_Attack : EnemyBaseGunAttack<ProjectileType_03>
{
    /// <inheritdoc />
    public override void UpdateAttackComponent() => UpdateAttackOrientationComponent();

    /// <inheritdoc />
    public override Vector2 MinMaxRandomRotationSpeed() => Vector2.Zero;
}
