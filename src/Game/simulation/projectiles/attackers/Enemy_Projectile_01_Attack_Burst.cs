using System.Numerics;
using Engine.Assets;
using Quillfrost.Core;

namespace Quillfrost.Simulation;

/// <summary>
/// An enemy gun of type <see cref="ProjectileType_Enemy_01"/> that fires bursts: each frame it writes
/// <see cref="burstCount"/> lines, each from a random port (active or not) into a random cone of
/// <see cref="angleDeg"/>. Without ports it writes nothing. No spin.
/// </summary>
[ContentType]
public sealed class Enemy_Projectile_01_Attack_Burst : EnemyBaseGunAttack<ProjectileType_Enemy_01>
{
    /// <summary>Projectiles per attack.</summary>
    public int burstCount;

    /// <summary>Full cone angle in degrees.</summary>
    public float angleDeg;

    /// <inheritdoc />
    public override void UpdateAttackComponent()
    {
        if (gunTransforms.Count == 0 || !TryGetLines(out var buffer))
        {
            return;
        }

        for (int i = 0; i < burstCount; i++)
        {
            int index = (int)RandomKeeper.globalRandom.NextUInt((uint)gunTransforms.Count);
            if (gunTransforms[index] is not { IsDestroyed: false } port)
            {
                continue;
            }

            var end = RandomConeEndCirclePoint(angleDeg, port.Position, port.Forward, port.Rotation);
            WriteLine(buffer, i, port.Position, end);
        }
    }

    /// <inheritdoc />
    public override Vector2 MinMaxRandomRotationSpeed() => Vector2.Zero;
}
