using System.Numerics;
using Engine.Physics;
using Engine.Random;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Simulation;

/// <summary>
/// A gun attacker that fires a random number of shots from random points of an area (a box, or a disc of
/// <see cref="spawnRadius"/> around the component), all straight along the component's forward direction. It needs
/// no target and fires only after <see cref="SetNumberOfAttack"/> has given it attacks. Main thread only.
/// </summary>
public abstract class RandomAreaAttack<TTag> : AbstractGunAttacker<TTag>
    where TTag : unmanaged
{
    /// <summary>With <see cref="area"/>: points anywhere in the box's height, not on its middle plane.</summary>
    public bool ThreeDSpawn;

    /// <summary>The box to fire from, or none (then the disc of <see cref="spawnRadius"/>).</summary>
    public BoxCollider? area;

    public GunAttackSetting gunAttackSetting = new();

    public GunAttackSettingResolver? attackSetting;

    public float spawnRadius;

    public int burstMin;

    /// <summary>Not below <see cref="burstMin"/>; a burst has from <see cref="burstMin"/> to <see cref="burstMax"/> − 1 lines.</summary>
    public int burstMax;

    /// <summary>The prop's spawn, before conversion: the first passing conditional setting replaces the authored one.</summary>
    public void BeforeOnSpawn() => gunAttackSetting = Resolve(attackSetting, gunAttackSetting);

    /// <summary>Gives the attacker <paramref name="attacks"/> attacks.</summary>
    public void SetNumberOfAttack(int attacks)
    {
        if (Converted)
        {
            localem!.SetComponent(localSpawnerEntity, new AttackCount { RemainingAttacks = attacks });
        }
    }

    /// <summary>Refills the aim buffer with this frame's random lines.</summary>
    public void UpdateAttackOrientationComponent()
    {
        if (!TryGetLines(out var buffer))
        {
            return;
        }

        buffer.Clear();
        int span = Math.Max(0, burstMax - burstMin);
        int n = burstMin + (int)RandomKeeper.globalRandom.NextUInt((uint)span);
        var ahead = Transform.Forward * ProjectileDistance();
        for (int i = 0; i < n; i++)
        {
            var origin = NextRandomSpawnPos();
            WriteLine(buffer, i, origin, origin + ahead);
        }
    }

    /// <summary>A random point of the box, else of the disc of <see cref="spawnRadius"/> around the component.</summary>
    public Vector3 NextRandomSpawnPos()
    {
        if (area is { IsDestroyed: false } box)
        {
            return Utls.GetPointInCollider(box, ThreeDSpawn);
        }

        var v = EngineRandom.InsideUnitCircle * spawnRadius;
        return Transform.Position + Vector3.Transform(new Vector3(v.X, v.Y, 0f), Transform.Rotation);
    }

    /// <inheritdoc />
    public override bool RequireTarget() => false;

    /// <inheritdoc />
    public override float WithinAngleRad() => 0f;

    /// <inheritdoc />
    public override bool MuteAttackAtBeginning() => false;

    /// <inheritdoc />
    public override float AttackRate() => gunAttackSetting.fireRate;

    /// <inheritdoc />
    public override float ProjectileDistance() => gunAttackSetting.shootDistance;

    /// <inheritdoc />
    public override float ProjectileSpeed() => gunAttackSetting.projectileSpeed;

    /// <summary>Does nothing: the attacker fires only after <see cref="SetNumberOfAttack"/>.</summary>
    public override void PostConvertToEntity()
    {
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (GetPropShell() is not null && RemainingAttacks() > 0)
        {
            UpdateAttackOrientationComponent();
        }
    }
}
