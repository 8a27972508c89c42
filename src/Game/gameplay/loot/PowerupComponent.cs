using Engine.Assets;
using Engine.Effects;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// On a monster: when it dies (on every peer) the killer's weapon parts with a power level are powered up, and an
/// effect flies from the monster to the killer's heal points. A killer without such parts gets neither. Content
/// type; main thread only.
/// </summary>
[ContentType]
public sealed class PowerupComponent : Component
{
    /// <summary>Seconds before the effect goes back to its pool.</summary>
    public const float EffectSeconds = 5f;

    /// <summary>The kinds of power-up.</summary>
    public enum PowerUpType
    {
        PUT_POWLEVEL_UPGRADE = 0,
    }

    /// <summary>The effect that flies to the player.</summary>
    public Template? homingFxTemplate;

    public PowerUpType powType;

    [ContentIgnore]
    public HealthManager? _hm { get; private set; }

    private readonly List<IPowerupable> found = [];
    private Action<uint>? onKilled;

    /// <summary>The prop's "OnSpawn": listens to the health component's killer notice.</summary>
    public void OnSpawn()
    {
        Unsubscribe();
        _hm = GetComponent<HealthManager>() ?? SceneObject.GetComponentInParent<HealthManager>();
        if (_hm is not null)
        {
            onKilled ??= ApplyPowerUp;
            _hm.OnDeathEventKiller_RPC.AddListener(onKilled);
        }
    }

    /// <summary>
    /// Every peer, on the death: the killer's prop's <see cref="IPowerupable"/> parts, when it has any, are powered
    /// up in order, and the effect plays at the monster, homing to the killer's heal points when the killer is a
    /// player or monster; it returns to its pool after <see cref="EffectSeconds"/>.
    /// </summary>
    public void ApplyPowerUp(uint killerPropId)
    {
        if (powType != PowerUpType.PUT_POWLEVEL_UPGRADE || NetObjManager.GetPropShell(killerPropId) is not { } killer)
        {
            return;
        }

        killer.SceneObject.GetComponentsInChildren(found, includeInactive: true);
        if (found.Count == 0)
        {
            return;
        }

        if (homingFxTemplate is not null && ObjectPoolManager.Spawn(homingFxTemplate, Transform.Position, Transform.Rotation) is { } effect)
        {
            effect.GetComponent<ParticleSystem>()?.Play(true);
            effect.GetComponent<PlayAudio>()?.ManualTrigger();
            if (killer.GetUser() is { toi: { } points } && effect.GetComponentInChildren<particleHomingMultiTarget>() is { } homing)
            {
                homing.SetupTarget([.. points.healPoints], null, 1);
            }

            ObjectPoolManager.Despawn(effect, EffectSeconds);
        }

        foreach (var part in found)
        {
            part.PowerUp();
        }

        found.Clear();
    }

    protected override void OnDisable() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_hm is not null && onKilled is not null)
        {
            _hm.OnDeathEventKiller_RPC.RemoveListener(onKilled);
        }
    }
}
