using Engine.Assets;
using Engine.Entities.Collections;
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Simulation;

/// <summary>
/// Carries out the attacks that the attack decision picks for a creature with a list of attacks (range and melee):
/// the callback starts the attack animation of the attack current before it (with its wind-up sound) and remembers
/// the target; the animation's event <see cref="AE_DoShoot"/> then fires one projectile from every socket when the
/// attack of the callback is a range attack. Melee attacks only start their animation. Callbacks come only on the
/// client that hosts the creature. Main thread.
/// <para>
/// <see cref="RangeAttackSettings.chanceOfAccurate"/> is, for this component, the chance of an unscattered shot.
/// </para>
/// </summary>
[ContentType]
public sealed class ECSAttacker : BaseNetComponent, IConvertToEntity
{
    /// <summary>Muzzle points; each shot fires once from every socket, in order.</summary>
    public Transform[] sockets = [];

    /// <summary>The creature's attacks; a range attack must be a <see cref="RangeAttackSettings"/>.</summary>
    public AttackSettingGroup? atkSettings;

    /// <summary>The callback system this component registered with at the last spawn; none before.</summary>
    public AttackCallBackSystem? sys;

    /// <summary>The prop id of the target of the attack in progress.</summary>
    public uint rememberTarget;

    /// <summary>The index into the attacks of the attack in progress.</summary>
    public int currentAttackIndex;

    private readonly PendingProjectiles _pendingRemove = new();
    private Action<Entity, RaycastHit>? hitCallback;
    private JobAIAttackData _jobAIAttackData;
    private Entity registeredEntity = Entity.Null;

    /// <summary>The projectiles in flight; for diagnostics and tests.</summary>
    public PendingProjectiles PendingRemove => _pendingRemove;

    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        EnsureAttackData();
        manager.AddComponent(entity, new Attacker { attackData = _jobAIAttackData });
    }

    /// <summary>The spawn notice: registers <see cref="DoAttack_HOST"/> for the prop's entity with the world's callback system.</summary>
    public void OnSpawn()
    {
        if (World.DefaultWorld is not { } world || GetPropShell() is not { } prop)
        {
            return;
        }

        Unregister();
        sys = world.GetOrCreateSystem<AttackCallBackSystem>();
        registeredEntity = prop.UCSEntity;
        sys.AddCallback(registeredEntity, DoAttack_HOST);
    }

    /// <summary>
    /// The attack callback: remembers the target, starts the animation of the attack current before this call (and
    /// its wind-up sound), then makes <paramref name="attackId"/> current. A target whose prop is gone changes nothing.
    /// </summary>
    public void DoAttack_HOST(Entity entity, uint target, int attackId)
    {
        if (Utls.GetPropShell(target) is null)
        {
            return;
        }

        var attack = AttackAt(currentAttackIndex);
        rememberTarget = target;
        var prop = GetPropShell();
        if (attack is not null && prop?.mc is { } controller && controller.GetActiveMotion()?.Category == 1)
        {
            MotionMessages.SendTrigger(
                controller,
                attack.type == AttackSetting_TYPE.Range ? AnimationTriggerMessage.MSG_RANGE_ATTACK : AnimationTriggerMessage.MSG_ATTACK);
        }

        if (attack is RangeAttackSettings { type: AttackSetting_TYPE.Range } range && prop is not null)
        {
            ProjectileShot.PlaySound(range.fireWindupAudioID, prop.WorldPos + (0.5f * prop.WorldUp));
        }

        currentAttackIndex = attackId;
    }

    /// <summary>The animation event of the attack: a range attack fires at the remembered target; a melee attack fires nothing.</summary>
    public void AE_DoShoot()
    {
        if (Utls.GetPropShell(rememberTarget) is not { } target)
        {
            return;
        }

        if (AttackAt(currentAttackIndex) is RangeAttackSettings { type: AttackSetting_TYPE.Range } range)
        {
            DoRangeAttack(target, null, range);
        }
    }

    /// <summary>One volley: every socket in order fires at <paramref name="target"/>. The attacker argument is not used.</summary>
    public void DoRangeAttack(PropShell target, PropShell? attacker, RangeAttackSettings settings)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(settings);
        foreach (var socket in sockets)
        {
            if (socket is null)
            {
                continue;
            }

            ProjectileShot.Fire(
                socket,
                target,
                settings,
                ProjectileShot.TemplateOf(settings.muzzleFX),
                ProjectileShot.TemplateOf(settings.projectileFX),
                ShotRule.Attacker,
                _pendingRemove,
                hitCallback ??= OnHitComplete);
        }
    }

    /// <summary>The hit callback of every projectile fired: the object goes back to its pool.</summary>
    public void OnHitComplete(Entity entity, RaycastHit hit) => _pendingRemove.Complete(entity);

    /// <inheritdoc />
    protected override void Awake() => EnsureAttackData();

    /// <inheritdoc />
    protected override void OnDisable() => Unregister();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_jobAIAttackData.IsCreated)
        {
            _jobAIAttackData.Dispose();
            _jobAIAttackData = default;
        }
    }

    private AttackSettings? AttackAt(int index)
    {
        var attacks = atkSettings?.attacks;
        return attacks is not null && (uint)index < (uint)attacks.Count ? attacks[index] : null;
    }

    private void EnsureAttackData()
    {
        if (!_jobAIAttackData.IsCreated)
        {
            _jobAIAttackData = new JobAIAttackData(atkSettings?.attacks ?? [], Allocator.Persistent);
        }
    }

    private void Unregister()
    {
        if (sys is not null)
        {
            sys.RemoveCallback(registeredEntity);
        }
    }
}
