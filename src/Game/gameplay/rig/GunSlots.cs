using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

/// <summary>
/// The local player's two gun slots as the reload cues see them each frame: the gun prop of each equipment state
/// (<see cref="EquipedSlot.ES_GUN_INTERACTOR"/>, <see cref="EquipedSlot.ES_GUN_INTERACTOR_2"/>) by its prop id, and
/// its magazine where the gun is one the player holds (<see cref="HeldGun"/>). Main thread.
/// </summary>
internal sealed class GunSlots
{
    private readonly PropShell?[] props = new PropShell?[2];
    private readonly HeldGun?[] guns = new HeldGun?[2];
    private readonly int[] rounds = new int[2];
    private readonly int[] previousRounds = new int[2];

    public void Look()
    {
        var body = NetObjManager.GetShell(Facade.myShell)?.playerControlledProp;
        Look(0, body, EquipedSlot.ES_GUN_INTERACTOR);
        Look(1, body, EquipedSlot.ES_GUN_INTERACTOR_2);
    }

    public PropShell? Prop(int slot) => props[slot];

    /// <summary>Whether the slot's gun has no round left.</summary>
    public bool Empty(int slot) => guns[slot] is { } gun && gun.Magazine.Rounds == 0 && !gun.Magazine.Reloading;

    /// <summary>Whether the slot's gun was refilled since the previous look.</summary>
    public bool Reloaded(int slot) => guns[slot] is { } gun && rounds[slot] == gun.Magazine.Capacity && previousRounds[slot] < rounds[slot];

    private void Look(int slot, PropShell? body, EquipedSlot equip)
    {
        props[slot] = body is not null && AvatarPropStateUtils.AvatarState_GetItemEquipState(body, equip) is { } state
            ? Utls.GetPropShell(state.itemPropID)
            : null;
        guns[slot] = props[slot]?.GetComponentInChildren<HeldGun>();
        previousRounds[slot] = rounds[slot];
        rounds[slot] = guns[slot]?.Magazine.Rounds ?? 0;
    }
}
