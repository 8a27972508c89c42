using Engine.Assets;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

/// <summary>
/// On a player's body prop: a hit (bound to the player's hit event in the scene) lowers the power level of the
/// guns the player holds, on the client that hosts each gun. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class PowerDowngradeHandler : BaseNetComponent
{
    private readonly List<IPowerupable> found = [];

    /// <summary>The player's hit: both gun slots are lowered.</summary>
    public void GotHit()
    {
        if (GetPropShell() is not { } prop || NetObjManager.GetShell(prop.entityID) is not { playerControlledProp: { } body })
        {
            return;
        }

        Downgrade(AvatarPropStateUtils.AvatarState_GetItemEquipState(body, EquipedSlot.ES_GUN_INTERACTOR));
        Downgrade(AvatarPropStateUtils.AvatarState_GetItemEquipState(body, EquipedSlot.ES_GUN_INTERACTOR_2));
    }

    /// <summary>The first <see cref="IPowerupable"/> of the entry's item is powered down, when this client hosts the item.</summary>
    public void Downgrade(ItemEquipState? entry)
    {
        if (entry is null || NetObjManager.GetPropShell(entry.itemPropID) is not { IsHost: true } item)
        {
            return;
        }

        item.SceneObject.GetComponentsInChildren(found, includeInactive: true);
        if (found.Count > 0)
        {
            found[0].PowerDown();
        }

        found.Clear();
    }
}
