/*
 * Adapts the prop to the avatar interface through explicit implementations, so callers need an
 * IAvatarProp reference to reach them. Health calls go to the health component, equipment and task
 * calls to AvatarPropStateUtils with this prop as the subject. Little is decided here beyond null
 * handling and casts.
 */
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

public sealed partial class PropShell : IAvatarProp
{
    bool IAvatarProp.HasHealth => healthM is not null;

    /// <summary>
    /// False also for a prop with no health component, so only HasHealth tells that apart from
    /// being alive.
    /// </summary>
    bool IAvatarProp.Died => healthM?.Died ?? false;

    float IAvatarProp.OriginalGenericHealth => healthM?.originalGenericHealth ?? 0;

    bool IAvatarProp.PendingNewSpawnTeleport
    {
        get => pendingNewSpawnTeleport;
        set => pendingNewSpawnTeleport = value;
    }

    /// <summary>
    /// The cast drops the fraction: 2.9 heals 2, and 0.9 passes 0.
    /// </summary>
    void IAvatarProp.Heal_NET(uint healerPropId, float amount) => healthM?.Heal_NET(healerPropId, (int)amount);

    void IAvatarProp.Resurrect() => healthM?.Resurrect();

    void IAvatarProp.RemoveNetworkProp() => NetObjManager.RemoveNetworkProp(this);

    bool IAvatarProp.HasEquippedItem(uint itemPropId) => AvatarPropStateUtils.AvatarState_GetItemByPropID(this, itemPropId) is not null;

    void IAvatarProp.GetEquippedItems(List<uint> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        // Cleared before the handler check, so a prop without a handler yields an empty list, not
        // the caller's old entries.
        into.Clear();
        if (avatarPropStateHander is { } handler)
        {
            foreach (var entry in handler.avatarStateData.EquipmentStates)
            {
                into.Add(entry.itemPropID);
            }
        }
    }

    void IAvatarProp.AddItem_NET(byte slot, byte heldIndex, uint itemPropId, byte flags) =>
        AvatarPropStateUtils.AvatarState_AddItem_NET(this, (EquipedSlot)slot, heldIndex, itemPropId, (VRItemStateFlag)flags);

    void IAvatarProp.RemoveItem_NET(uint itemPropId) => AvatarPropStateUtils.AvatarState_RemoveItem_NET(this, itemPropId);

    void IAvatarProp.MarkTaskComplete_NET(string taskName) => AvatarPropStateUtils.AvatarState_MarkTaskComplete_NET(this, taskName);

    bool IAvatarProp.IsTaskComplete(string taskName) => AvatarPropStateUtils.AvatarState_IsTaskComplete(this, taskName);
}
