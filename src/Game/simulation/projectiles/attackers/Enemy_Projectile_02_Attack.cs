using System.Numerics;
using Engine.Assets;

namespace Quillfrost.Simulation;

/// <summary>An enemy gun of type <see cref="ProjectileType_Enemy_02"/>: one aim line per active port, no spin.</summary>
[ContentType]
public sealed class Enemy_Projectile_02_Attack : EnemyBaseGunAttack<ProjectileType_Enemy_02>
{
    /// <inheritdoc />
    public override void UpdateAttackComponent() => UpdateAttackOrientationComponent();

    /// <inheritdoc />
    public override Vector2 MinMaxRandomRotationSpeed() => Vector2.Zero;
}
