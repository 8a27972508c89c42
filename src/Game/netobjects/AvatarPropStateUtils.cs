using Engine.Characters;
using Engine.Logging;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// The edits and queries of an avatar body's equipment and task state (<see cref="AvatarPropStateHandler"/>). The
/// _NET edits act only on the client that hosts the body; each that changes something marks the block dirty, so it
/// leaves with the body's next state flush and comes back to every client, this one included, through the block's
/// decode, which reconciles the items with the item props this client knows (<see cref="RefreshAvatarState"/>).
/// Main thread only.
/// </summary>
public static class AvatarPropStateUtils
{
    /// <summary>The mount point whose presence gives a body its shoulder slot.</summary>
    public const string ShoulderMountPointName = "RightShoulderWeapon";

    /// <summary>Appends an entry unless one with the same slot, held index and item exists; false elsewhere than on the host.</summary>
    public static bool AvatarState_AddItem_NET(PropShell prop, EquipedSlot slot, byte heldIndex, uint itemPropId, VRItemStateFlag flags)
    {
        if (HostedStates(prop) is not { } state)
        {
            return false;
        }

        var entries = state.EquipmentStates;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry.equipSlot == (byte)slot && entry.heldIndex == heldIndex && entry.itemPropID == itemPropId)
            {
                return false;
            }
        }

        var added = entries[entries.Count];
        added.Clear();
        added.equipSlot = (byte)slot;
        added.heldIndex = heldIndex;
        added.itemPropID = itemPropId;
        added.flag = (byte)flags;
        AvatarState_FlushToNet(prop);
        return true;
    }

    /// <summary>Removes the last entry of the item; false when there is none or elsewhere than on the host.</summary>
    public static bool AvatarState_RemoveItem_NET(PropShell prop, uint itemPropId)
    {
        if (HostedStates(prop) is not { } state)
        {
            return false;
        }

        var entries = state.EquipmentStates;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].itemPropID == itemPropId)
            {
                entries.RemoveAt(i);
                AvatarState_FlushToNet(prop);
                return true;
            }
        }

        return false;
    }

    /// <summary>Removes every entry of the slot; false when there was none or elsewhere than on the host.</summary>
    public static bool AvatarState_RemoveItemInSlot_NET(PropShell prop, EquipedSlot slot)
    {
        if (HostedStates(prop) is not { } state)
        {
            return false;
        }

        var entries = state.EquipmentStates;
        bool removed = false;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].equipSlot == (byte)slot)
            {
                entries.RemoveAt(i);
                removed = true;
            }
        }

        if (removed)
        {
            AvatarState_FlushToNet(prop);
        }

        return removed;
    }

    /// <summary>
    /// Swaps the items of two entries of one held index: the last entry of A and the first of B (slots and flags
    /// stay). False when either is missing or elsewhere than on the host.
    /// </summary>
    public static bool AvatarState_SwapSlot_NET(PropShell prop, byte heldIndex, uint itemA, uint itemB)
    {
        if (HostedStates(prop) is not { } state)
        {
            return false;
        }

        var entries = state.EquipmentStates;
        ItemEquipState? first = null;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].itemPropID == itemA && entries[i].heldIndex == heldIndex)
            {
                first = entries[i];
                break;
            }
        }

        ItemEquipState? second = null;
        for (int i = 0; i < entries.Count && first is not null; i++)
        {
            if (entries[i].itemPropID == itemB && entries[i].heldIndex == heldIndex)
            {
                second = entries[i];
                break;
            }
        }

        if (first is null || second is null)
        {
            return false;
        }

        first.itemPropID = itemB;
        second.itemPropID = itemA;
        AvatarState_FlushToNet(prop);
        return true;
    }

    /// <summary>The first entry of the item and held index moves to the target slot; false when none or elsewhere than on the host.</summary>
    public static bool AvatarState_MoveItem_NET(PropShell prop, EquipedSlot targetSlot, HeldIndex heldIndex, uint itemPropId)
    {
        if (HostedStates(prop) is not { } state)
        {
            return false;
        }

        var entries = state.EquipmentStates;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].itemPropID == itemPropId && entries[i].heldIndex == (byte)heldIndex)
            {
                entries[i].equipSlot = (byte)targetSlot;
                AvatarState_FlushToNet(prop);
                return true;
            }
        }

        return false;
    }

    /// <summary>Appends the task name (a repeat is listed again) and marks the block dirty; nothing elsewhere than on the host.</summary>
    public static bool AvatarState_MarkTaskComplete_NET(PropShell prop, string taskName)
    {
        ArgumentNullException.ThrowIfNull(taskName);
        if (HostedStates(prop) is not { } state)
        {
            return false;
        }

        state.CompletedTask.Add(taskName);
        AvatarState_FlushToNet(prop);
        Log.Warning($"Task complete {prop.propInfo.propId} {LogText.Name(taskName)}");
        return true;
    }

    /// <summary>On the host: the block leaves with the next state flush.</summary>
    public static void AvatarState_FlushToNet(PropShell prop)
    {
        if (prop is { IsHost: true, avatarPropStateHander: { } handler })
        {
            handler.isNetDirty = true;
        }
    }

    /// <summary>Whether the completed tasks list the name (exact, case-sensitive).</summary>
    public static bool AvatarState_IsTaskComplete(PropShell prop, string taskName)
    {
        if (prop?.avatarPropStateHander?.avatarStateData is not { } state)
        {
            return false;
        }

        var tasks = state.CompletedTask;
        for (int i = 0; i < tasks.Count; i++)
        {
            if (string.Equals(tasks[i], taskName, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The first entry in the slot, or none.</summary>
    public static ItemEquipState? AvatarState_GetItemEquipState(PropShell prop, EquipedSlot slot)
    {
        if (prop?.avatarPropStateHander?.avatarStateData is not { } state)
        {
            return null;
        }

        foreach (var entry in state.EquipmentStates)
        {
            if (entry.equipSlot == (byte)slot)
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>The first entry of the item, or none.</summary>
    public static ItemEquipState? AvatarState_GetItemByPropID(PropShell prop, uint itemPropId)
    {
        if (prop?.avatarPropStateHander?.avatarStateData is not { } state)
        {
            return null;
        }

        foreach (var entry in state.EquipmentStates)
        {
            if (entry.itemPropID == itemPropId)
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>The item id of the first entry in the slot; 0 when none or without a prop.</summary>
    public static uint AvatarState_GetItemAtslot(PropShell? prop, EquipedSlot slot) =>
        prop is null ? 0 : AvatarState_GetItemEquipState(prop, slot)?.itemPropID ?? 0;

    /// <summary>Whether the body has a shoulder mount point, whatever the slot asked.</summary>
    public static bool AvatarState_HasSlot(PropShell prop, EquipedSlot slot)
    {
        if (prop?.GetComponentInChildren<MountPoints>() is not { } points)
        {
            return false;
        }

        foreach (var point in points.items)
        {
            if (string.Equals(point.name, ShoulderMountPointName, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Puts the item prop in the slot: nothing while any entry waits in no slot; an entry in the slot moves to no
    /// slot first; then the item is added with held index 0, to be deleted when dropped.
    /// </summary>
    public static void AvatarState_OverrideASlot(PropShell prop, EquipedSlot slot, PropShell item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (prop?.avatarPropStateHander?.avatarStateData is not { } state)
        {
            return;
        }

        foreach (var entry in state.EquipmentStates)
        {
            if (entry.equipSlot == (byte)EquipedSlot.ES_NONE)
            {
                return;
            }
        }

        if (AvatarState_GetItemEquipState(prop, slot) is { } occupied)
        {
            AvatarState_MoveItem_NET(prop, EquipedSlot.ES_NONE, (HeldIndex)occupied.heldIndex, occupied.itemPropID);
        }

        AvatarState_AddItem_NET(prop, slot, 0, item.propInfo.propId, VRItemStateFlag.deleteAfterDrop);
    }

    /// <summary>Asks for the removal of every listed item prop (acted on where each is hosted); the entries stay.</summary>
    public static void AvatarState_RemoveAllEquipment(PropShell prop)
    {
        if (prop?.avatarPropStateHander?.avatarStateData is not { } state)
        {
            return;
        }

        var entries = state.EquipmentStates;
        for (int i = 0; i < entries.Count; i++)
        {
            if (Utls.GetPropShell(entries[i].itemPropID) is { } item)
            {
                NetObjManager.RemoveNetworkProp(item);
            }
        }
    }

    /// <summary>Gun tracking is not refreshed from the state.</summary>
    public static bool RefreshTracking(object? interactor, GunInteractor gunInteractor) => false;

    /// <summary>
    /// After a decode, on every client: the items that left the state or changed slot lose their hold on the body
    /// (an item in a slot is let go) and no longer survive a scene change; items of the new state this client does
    /// not know are reported; the new state becomes the previous one.
    /// </summary>
    public static void RefreshAvatarState(PropShell prop, AvatarPropState newState)
    {
        ArgumentNullException.ThrowIfNull(newState);
        if (prop?.avatarPropStateHander is not { } handler)
        {
            return;
        }

        var previous = handler.prev_avatarStateData.EquipmentStates;
        foreach (var entry in newState.EquipmentStates)
        {
            for (int i = previous.Count - 1; i >= 0; i--)
            {
                if (previous[i].itemPropID == entry.itemPropID && previous[i].equipSlot == entry.equipSlot)
                {
                    previous.RemoveAt(i);
                }
            }
        }

        foreach (var gone in previous)
        {
            if (NetObjManager.GetPropShell(gone.itemPropID) is not { } item)
            {
                Log.Error($"unexpected item {gone.itemPropID} don't exist, deleted with player {prop.entityID}?");
                continue;
            }

            if (gone.equipSlot != (byte)EquipedSlot.ES_NONE)
            {
                item.DisconnectAll_RPC(false);
            }

            item.dontDestoryOnLoad = false;
        }

        foreach (var entry in newState.EquipmentStates)
        {
            if (NetObjManager.GetPropShell(entry.itemPropID) is null)
            {
                Log.Warning($"equipfail can't find item {entry.itemPropID} slot {(EquipedSlot)entry.equipSlot}");
            }
        }

        handler.prev_avatarStateData.Copy(newState);
    }

    private static AvatarPropState? HostedStates(PropShell prop) =>
        prop is { IsHost: true, avatarPropStateHander: { } handler } ? handler.avatarStateData : null;
}
