using System.Numerics;
using Engine.Assets;
using Engine.Random;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;

namespace Quillfrost.Simulation;

/// <summary>
/// The gun attacker of an enemy: ports (<see cref="gunTransforms"/>) that aim straight ahead, settings picked at
/// spawn from <see cref="attackSetting"/>, a muzzle flash on the host, and firing that stops when the prop dies.
/// A target is always required. Main thread only.
/// </summary>
public abstract class EnemyBaseGunAttack<TTag> : AbstractGunAttacker<TTag>
    where TTag : unmanaged
{
    /// <summary>Start with the attack time at the float maximum, so nothing fires until someone sets <see cref="AttackTime"/>.</summary>
    public bool muteAttackAtBeginning;

    /// <summary>The gun ports, in order.</summary>
    public List<Transform?> gunTransforms = [];

    /// <summary>The setting in use; the resolver's choice replaces it at spawn.</summary>
    public GunAttackSetting gunAttackSetting = new();

    /// <summary>Conditional settings.</summary>
    public GunAttackSettingResolver? attackSetting;

    /// <summary>Effect shown where a projectile leaves, or none.</summary>
    public Template? muzzleFlash;

    /// <summary>Seconds until the muzzle flash goes back to its pool.</summary>
    public float muzzleFleshDestroyTime = 3f;

    /// <summary>The death listener is registered (once for the component's whole life).</summary>
    public bool deathHandleListenerAdded;

    /// <summary>The prop's spawn, before conversion: the first passing conditional setting replaces the authored one.</summary>
    public void BeforeOnSpawn() => gunAttackSetting = Resolve(attackSetting, gunAttackSetting);

    /// <summary>The prop's spawn: the death listener, once per component lifetime.</summary>
    public void OnSpawn()
    {
        if (deathHandleListenerAdded)
        {
            return;
        }

        if (GetPropShell()?.SceneObject.GetComponent<HealthManager>() is { } health)
        {
            health.OnDeathEventKiller_RPC.AddListener(HandleDeath);
        }

        deathHandleListenerAdded = true;
    }

    /// <summary>The prop died: its entity loses the pattern and the projectile, so the host stops firing at once.</summary>
    public void HandleDeath(uint attackerProp)
    {
        if (GetPropShell() is null || !Converted)
        {
            return;
        }

        localem!.RemoveComponent<ProjectilePattern>(localSpawnerEntity);
        localem.RemoveComponent<Projectile>(localSpawnerEntity);
    }

    /// <summary>Writes this frame's aim lines.</summary>
    public abstract void UpdateAttackComponent();

    /// <summary>One aim line per port that is active in the scene, at that port's index; inactive ports keep their old line.</summary>
    public void UpdateAttackOrientationComponent()
    {
        if (!TryGetLines(out var buffer))
        {
            return;
        }

        float distance = ProjectileDistance();
        for (int i = 0; i < gunTransforms.Count; i++)
        {
            if (gunTransforms[i] is not { IsDestroyed: false } port || !port.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var origin = port.Position;
            WriteLine(buffer, i, origin, origin + (port.Forward * distance));
        }
    }

    /// <summary>Sets the ring pattern from the first port; the entity must carry <see cref="PatternCircle"/> already.</summary>
    public void UpdatePatternCircleComponent(float radius, float count)
    {
        if (!Converted || gunTransforms.Count == 0 || gunTransforms[0] is not { IsDestroyed: false } port
            || !localem!.HasComponent<PatternCircle>(localSpawnerEntity))
        {
            return;
        }

        localem.SetComponent(localSpawnerEntity, new PatternCircle { origin = port.Position, orientation = port.Rotation, radius = radius, count = count });
    }

    /// <summary>
    /// A random end point of a shot from <paramref name="pos"/>: inside the disc of radius d·tan(angle/2) that lies
    /// the shot's distance d ahead along <paramref name="forward"/>, turned by <paramref name="rotation"/>.
    /// </summary>
    public Vector3 RandomConeEndCirclePoint(float angleDeg, Vector3 pos, Vector3 forward, Quaternion rotation)
    {
        float d = ProjectileDistance();
        float r = d * MathF.Tan(angleDeg * 0.017453292f * 0.5f);
        var v = EngineRandom.InsideUnitCircle * r;
        return pos + (forward * d) + Vector3.Transform(new Vector3(v.X, v.Y, 0f), rotation);
    }

    /// <inheritdoc />
    public override void ProjectileSpawned(Vector3 origin, Vector3 dir)
    {
        if (muzzleFlash is null)
        {
            return;
        }

        var rotation = Engine.Entities.Mathematics.VectorMath.LookRotationSafe(dir, Vector3.UnitY);
        if (PoolUtility.Instantiate(muzzleFlash, origin, rotation) is { } flash)
        {
            ObjectPoolManager.Despawn(flash, muzzleFleshDestroyTime);
        }
    }

    /// <inheritdoc />
    public override bool RequireTarget() => true;

    /// <inheritdoc />
    public override float WithinAngleRad() => gunAttackSetting.withInAngleDeg * 0.017453292f;

    /// <inheritdoc />
    public override bool MuteAttackAtBeginning() => muteAttackAtBeginning;

    /// <inheritdoc />
    public override float AttackRate() => gunAttackSetting.fireRate;

    /// <inheritdoc />
    public override float ProjectileDistance() => gunAttackSetting.shootDistance;

    /// <inheritdoc />
    public override float ProjectileSpeed() => gunAttackSetting.projectileSpeed;

    /// <inheritdoc />
    public override int GunPortCount() => gunTransforms.Count;

    /// <inheritdoc />
    protected override void Update()
    {
        if (GetPropShell() is not null && RemainingAttacks() > 0)
        {
            UpdateAttackComponent();
        }
    }
}
