using Engine.Assets;
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Simulation;

/// <summary>
/// Carries out the single range attack of a creature driven by the simulation: the range callback remembers the
/// target and starts the range-attack animation; the animation's event <see cref="AE_DoShoot"/> fires one projectile
/// from every socket at the remembered target. The two templates are resolved once, when the component is made.
/// Callbacks come only on the client that hosts the creature. Main thread.
/// <para>
/// <see cref="RangeAttackSettings.chanceOfAccurate"/> is, for this component, the chance of a scattered shot.
/// </para>
/// </summary>
[ContentType]
public sealed class ECSRangeAttackHandler : BaseNetComponent
{
    /// <summary>Muzzle points; each shot fires once from every socket, in order.</summary>
    public Transform[] sockets = [];

    /// <summary>The single range attack.</summary>
    public RangeAttackSettings? atkSetting;

    /// <summary>The callback system this component registered with at the last spawn; none before.</summary>
    public RangeAttackCallBackSystem? sys;

    /// <summary>The muzzle-flash template, resolved from the settings when the component is made.</summary>
    public Template? muzzleFXGO;

    /// <summary>The projectile template, resolved from the settings when the component is made.</summary>
    public Template? projectileFxGO;

    /// <summary>The prop id of the target of the attack in progress.</summary>
    public uint rememberTarget;

    private readonly PendingProjectiles _pendingRemove = new();
    private Action<Entity, RaycastHit>? hitCallback;
    private Entity registeredEntity = Entity.Null;

    /// <summary>The projectiles in flight; for diagnostics and tests.</summary>
    public PendingProjectiles PendingRemove => _pendingRemove;

    /// <summary>The spawn notice: registers <see cref="DoRangeAttack"/> for the prop's entity with the world's range callback system.</summary>
    public void OnSpawn()
    {
        if (World.DefaultWorld is not { } world || GetPropShell() is not { } prop)
        {
            return;
        }

        Unregister();
        sys = world.GetOrCreateSystem<RangeAttackCallBackSystem>();
        registeredEntity = prop.UCSEntity;
        sys.AddCallback(registeredEntity, DoRangeAttack);
    }

    /// <summary>The range callback: remembers the target and starts the range-attack animation of an idle creature.</summary>
    public void DoRangeAttack(Entity entity, uint target)
    {
        if (Utls.GetPropShell(target) is null)
        {
            return;
        }

        rememberTarget = target;
        if (GetPropShell()?.mc is { } controller && controller.GetActiveMotion()?.Category == 1)
        {
            MotionMessages.SendTrigger(controller, AnimationTriggerMessage.MSG_RANGE_ATTACK);
        }
    }

    /// <summary>The animation event: every socket in order fires at the remembered target, if its prop still exists.</summary>
    public void AE_DoShoot()
    {
        if (Utls.GetPropShell(rememberTarget) is not { } target || atkSetting is null)
        {
            return;
        }

        foreach (var socket in sockets)
        {
            if (socket is not null)
            {
                ProjectileShot.Fire(socket, target, atkSetting, muzzleFXGO, projectileFxGO, ShotRule.RangeHandler, _pendingRemove, hitCallback ??= OnHitComplete);
            }
        }
    }

    /// <summary>The hit callback of every projectile fired: the object goes back to its pool.</summary>
    public void OnHitComplete(Entity entity, RaycastHit hit) => _pendingRemove.Complete(entity);

    /// <inheritdoc />
    protected override void Awake()
    {
        // Templates set by hand (tests, tools) are kept.
        muzzleFXGO ??= ProjectileShot.TemplateOf(atkSetting?.muzzleFX);
        projectileFxGO ??= ProjectileShot.TemplateOf(atkSetting?.projectileFX);
    }

    /// <inheritdoc />
    protected override void OnDisable() => Unregister();

    private void Unregister() => sys?.RemoveCallback(registeredEntity);
}
