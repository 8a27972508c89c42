using System.Numerics;
using Engine.Runtime;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// What the networked objects ask of a prop's health component (the characters subsystem's health manager, found in
/// the prop's children): its health and limbs, the owner's requests that queue prop commands, and the operations
/// the prop-command table runs on every client. A destructible part is a health component too. Main thread only.
/// </summary>
public interface IHealthComponent
{
    /// <summary>True once the component has died; a prop's death request does nothing while it is set.</summary>
    bool Died { get; }

    int CurHealth { get; set; }

    /// <summary>The authored full health, also given at a resurrection.</summary>
    int originalGenericHealth { get; }

    /// <summary>The limb table holds at least one limb; a prop with limbs takes no local push from a hit.</summary>
    bool HasLimb => false;

    /// <summary>
    /// The share of a push that the prop's body absorbs (a push is scaled by 1 − restitution), from the component's
    /// health settings; none without settings.
    /// </summary>
    float? PushRestitution => null;

    /// <summary>Raised on every client with the killer's prop id when the prop dies.</summary>
    event Action<uint>? OnDeathEventKiller_RPC
    {
        add
        {
        }

        remove
        {
        }
    }

    /// <summary>
    /// Every client: subtracts the damage, clamped to the current health, without any hit side effects; answers the
    /// damage taken (0 while invulnerable).
    /// </summary>
    int DirectDamage_RPC(int damage) => 0;

    /// <summary>The root under which severed limbs are found; none when the character has no limbs.</summary>
    Transform? limbRoot { get; }

    /// <summary>The number of weakness settings of the active set (0 without any).</summary>
    int WeaknessCount { get; }

    /// <summary>The weakness setting at the index of the active set, or none.</summary>
    IWeaknessSetting? GetWeaknessByIndex(int index);

    /// <summary>The limb whose transform-name hash is the given one; false, with an empty record, when none has it.</summary>
    bool FindLimbByHash(int hash, out LimbRecord limb);

    /// <summary>On the owner only: queues the prop's death with the reason of a fall; elsewhere nothing.</summary>
    void DoDeath_NET();

    /// <summary>On the owner while connected to a scene: queues the prop's resurrection; elsewhere nothing.</summary>
    void Resurrect();

    /// <summary>On the owner: queues a heal of the prop by the healer prop (command 35); elsewhere nothing.</summary>
    void Heal_NET(uint healerPropId, int amount);

    /// <summary>Gives the new prop's health component this one's current health.</summary>
    void SwitchWith(PropShell newProp);

    /// <summary>Every client: the prop dies (command 18).</summary>
    void DoDied_RPC(uint attackerPropId, int damage, Vector3 hitPosition, Vector3 shotDirection, Fatality fatality, DeathReason reason);

    /// <summary>Every client: the prop comes back with that health (command 19).</summary>
    void Resurrect_RPC(int health, bool invulnerable);

    /// <summary>Every client: the prop is healed (command 35); answers the health gained.</summary>
    int Heal_RPC(uint healerPropId, int amount, bool showEffects);

    /// <summary>Every client: a plain hit; a destructible part's entry point (command 9 on a destructible system).</summary>
    void DoHit_RPC(uint attackerPropId, Vector3 hitPosition, Vector3 shotDirection, float shotForce, int damage, Fatality fatality);

    /// <summary>Every client: a hit on a limb (commands 9 and 38).</summary>
    void DoLimbHit_RPC(
        uint attackerPropId,
        Vector3 hitPosition,
        Vector3 hitDirection,
        float shotForce,
        int damage,
        bool canDismember,
        LimbRecord limb,
        bool unpin,
        int shotId,
        DRCTAG drctag,
        Fatality fatality);
}
