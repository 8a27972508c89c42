/*
 * Checks how the AvatarState_* functions of AvatarPropStateUtils edit, read and reconcile the
 * equipment and task lists that a body prop keeps in avatarStateData. Most tests open a
 * NetObjHost, make a body, edit it through the _NET calls and compare the whole entry list in
 * order, together with the dirty mark. A body made as Hosting accepts edits and one made as Client
 * refuses them. The decode test pairs an owner with a second body that plays the other client's
 * copy, and Deliver carries the flushed state from one to the other.
 */
using Engine.Logging;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using static Quillfrost.NetObjects.AvatarPropStateUtils;
using static Quillfrost.Tests.NetObjects.NetObjHost;

namespace Quillfrost.Tests.NetObjects;

/// <summary>The equipment and task state of an avatar's body: the host's edits, the reads, and the decode that reconciles.</summary>
[Collection(CoreStatics.Name)]
public sealed class AvatarStateTests
{
    private const EquipedSlot Right = EquipedSlot.ES_RIGHT_HAND;
    private const EquipedSlot Left = EquipedSlot.ES_LEFT_HAND;
    private const EquipedSlot Shoulder = EquipedSlot.ES_SHOULDER_R;

    /// <summary>
    /// Ids must differ between bodies of one test, since the registry looks props up by id. The
    /// default is a hosted body with id 1, and tests of refused edits or of decoding pass Client.
    /// </summary>
    private static PropShell Body(uint propId = 1, HostingState hosting = HostingState.Hosting) => MakeProp(PROP_TYPE.PROP_AVATAR, propId, hosting, name: "body" + propId);

    /// <summary>
    /// Flattens the list to value tuples in list order, so one Assert.Equal checks content and
    /// order together. The flag is left out and is checked on its own where it matters.
    /// </summary>
    private static (EquipedSlot, byte, uint)[] Entries(PropShell body) =>
        body.avatarPropStateHander!.avatarStateData.EquipmentStates.AsSpan().ToArray().Select(e => ((EquipedSlot)e.equipSlot, e.heldIndex, e.itemPropID)).ToArray();

    private static bool Dirty(PropShell body) => body.avatarPropStateHander!.IsDirty;

    /// <summary>
    /// Clears the dirty mark without sending anything, so the next Dirty check tells only of the
    /// edits made after it.
    /// </summary>
    private static void Clean(PropShell body) => body.avatarPropStateHander!.Flushed();

    [Fact]
    public void TheHostAddsAnItemOnceRemovesTheLaterOfTwoAndEmptiesASlotEachEditMarkingTheBlock()
    {
        using var host = NetObjHost.Create();
        var body = Body();

        Assert.True(AvatarState_AddItem_NET(body, Right, 0, 10, VRItemStateFlag.deleteAfterDrop));
        Clean(body);
        // Right already lists item 10 at held index 0, so the same add is refused and leaves the
        // block unmarked, even though the flag passed differs.
        Assert.False(AvatarState_AddItem_NET(body, Right, 0, 10, 0));
        Assert.False(Dirty(body));
        Assert.True(AvatarState_AddItem_NET(body, Shoulder, 1, 11, 0));
        // Item 10 is accepted a second time because this entry is for another slot.
        Assert.True(AvatarState_AddItem_NET(body, Left, 0, 10, 0));
        Assert.Equal([(Right, (byte)0, 10u), (Shoulder, (byte)1, 11u), (Left, (byte)0, 10u)], Entries(body));
        // Two entries now list item 10, Right with deleteAfterDrop and Left with 0. Getting
        // deleteAfterDrop back shows that the lookup takes the first one, and that the refused add
        // did not overwrite its flag.
        Assert.Equal((byte)VRItemStateFlag.deleteAfterDrop, AvatarState_GetItemByPropID(body, 10)!.flag);

        // The later entry of an item listed twice goes; a missing one changes nothing and marks nothing.
        Clean(body);
        Assert.True(AvatarState_RemoveItem_NET(body, 10));
        Assert.Equal([(Right, (byte)0, 10u), (Shoulder, (byte)1, 11u)], Entries(body));
        // The successful removal marked the block again, so it is cleaned before the two calls
        // that must leave it unmarked.
        Clean(body);
        Assert.False(AvatarState_RemoveItem_NET(body, 99));
        // Left lost its only entry when the later listing of item 10 was removed, so there is
        // nothing to take out.
        Assert.False(AvatarState_RemoveItemInSlot_NET(body, Left));
        Assert.False(Dirty(body));
        Assert.True(AvatarState_RemoveItemInSlot_NET(body, Shoulder));
        Assert.True(Dirty(body));
        Assert.Equal([(Right, (byte)0, 10u)], Entries(body));
    }

    [Fact]
    public void ASwapTradesTheItemsOfTheLastAAndTheFirstBOfOneHeldIndexAndAMoveChangesTheFirstEntrysSlot()
    {
        using var host = NetObjHost.Create();
        var body = Body();
        AvatarState_AddItem_NET(body, Right, 0, 10, 0);
        AvatarState_AddItem_NET(body, Left, 0, 10, VRItemStateFlag.deleteAfterDrop);
        AvatarState_AddItem_NET(body, Shoulder, 0, 20, 0);
        AvatarState_AddItem_NET(body, Right, 1, 30, 0);

        // At held index 0 the list is Right 10, Left 10, Shoulder 20. The last 10 is in Left and
        // the first 20 in Shoulder, so those two trade ids, while Right keeps its 10 and the entry
        // at held index 1 is untouched.
        Assert.True(AvatarState_SwapSlot_NET(body, 0, 10, 20));
        Assert.Equal([(Right, (byte)0, 10u), (Left, (byte)0, 20u), (Shoulder, (byte)0, 10u), (Right, (byte)1, 30u)], Entries(body));
        // Only the item ids trade places. Left now lists item 20 but keeps the flag it was added
        // with.
        Assert.Equal((byte)VRItemStateFlag.deleteAfterDrop, body.avatarPropStateHander!.avatarStateData.EquipmentStates[1].flag);
        // Item 30 is listed at held index 1 only, so it is no partner for a swap at index 0. In
        // the next call the index fits, but item 77 is not listed.
        Assert.False(AvatarState_SwapSlot_NET(body, 0, 10, 30));
        Assert.False(AvatarState_SwapSlot_NET(body, 1, 77, 30));

        // The entry is found by item and held index together: item 30 sits at index 1 and moves,
        // while item 10 sits at index 0 only and the next call finds nothing to move.
        Assert.True(AvatarState_MoveItem_NET(body, EquipedSlot.ES_GUN_INTERACTOR, HeldIndex.SecondaryHeld, 30));
        Assert.False(AvatarState_MoveItem_NET(body, Left, HeldIndex.SecondaryHeld, 10));
        Assert.Equal(30u, AvatarState_GetItemAtslot(body, EquipedSlot.ES_GUN_INTERACTOR));
        Assert.Equal(10u, AvatarState_GetItemEquipState(body, Right)!.itemPropID);
        Assert.Null(AvatarState_GetItemEquipState(body, EquipedSlot.ES_GUN_INTERACTOR_2));
        // A null body reads as item 0, the value for no item, and does not throw.
        Assert.Equal(0u, AvatarState_GetItemAtslot(null, Right));
    }

    [Fact]
    public void OverridingASlotMovesItsItemToNoSlotAndAddsTheNewOneUnlessAnItemWaitsInNoSlotAlready()
    {
        using var host = NetObjHost.Create();
        var body = Body();
        var rifle = MakeProp(PROP_TYPE.PROP_ITEM, 40, name: "rifle");
        var pistol = MakeProp(PROP_TYPE.PROP_ITEM, 41, name: "pistol");
        AvatarState_AddItem_NET(body, Shoulder, 0, 10, 0);

        // Item 10 is kept in the list under ES_NONE, and the rifle's entry is appended with
        // deleteAfterDrop set.
        AvatarState_OverrideASlot(body, Shoulder, rifle);
        Assert.Equal([(EquipedSlot.ES_NONE, (byte)0, 10u), (Shoulder, (byte)0, 40u)], Entries(body));
        Assert.Equal((byte)VRItemStateFlag.deleteAfterDrop, AvatarState_GetItemByPropID(body, 40)!.flag);

        // ES_NONE is still taken by item 10, so this call must not grow the list to three entries.
        AvatarState_OverrideASlot(body, Shoulder, pistol);
        Assert.Equal(2, Entries(body).Length);
    }

    [Fact]
    public void TasksAreListedAsMarkedAndFoundByTheirExactNameOnlyTheHostMarks()
    {
        using var host = NetObjHost.Create();
        using var log = Log.Capture();
        var body = Body();
        var other = Body(2, HostingState.Client);

        Assert.True(AvatarState_MarkTaskComplete_NET(body, "weapon_selected"));
        // Marking is not deduplicated: the second mark also returns true, adds a second entry and
        // writes its own log line.
        Assert.True(AvatarState_MarkTaskComplete_NET(body, "weapon_selected"));
        Assert.False(AvatarState_MarkTaskComplete_NET(other, "CountDownDone"));

        Assert.Equal(["weapon_selected", "weapon_selected"], body.avatarPropStateHander!.avatarStateData.CompletedTask.AsSpan().ToArray());
        Assert.True(AvatarState_IsTaskComplete(body, "weapon_selected"));
        Assert.False(AvatarState_IsTaskComplete(body, "Weapon_Selected"));
        Assert.False(AvatarState_IsTaskComplete(other, "CountDownDone"));
        Assert.Equal(2, log.Messages.Count(m => m == "Task complete 1 weapon_selected"));
    }

    [Fact]
    public void EditsElsewhereThanOnTheHostChangeNothing()
    {
        using var host = NetObjHost.Create();
        var body = Body(2, HostingState.Client);
        Assert.False(AvatarState_AddItem_NET(body, Right, 0, 10, 0));
        Assert.False(AvatarState_RemoveItem_NET(body, 10));
        Assert.False(AvatarState_RemoveItemInSlot_NET(body, Right));
        Assert.False(AvatarState_SwapSlot_NET(body, 0, 10, 11));
        Assert.False(AvatarState_MoveItem_NET(body, Left, HeldIndex.MainHeld, 10));
        Assert.Empty(Entries(body));
        Assert.False(Dirty(body));
    }

    [Fact]
    public void TheBlockDecodedOnAnotherClientReconcilesItsItemsWithTheItemPropsItKnows()
    {
        using var host = NetObjHost.Create();
        var owner = Body(1);
        var copy = Body(2, HostingState.Client);
        // The reconcile names the player by this id in its log line about item 13.
        copy.entityID = 2001;
        var kept = MakeProp(PROP_TYPE.PROP_ITEM, 10, HostingState.Client, name: "kept");
        var dropped = MakeProp(PROP_TYPE.PROP_ITEM, 11, HostingState.Client, name: "dropped");
        var moved = MakeProp(PROP_TYPE.PROP_ITEM, 12, HostingState.Client, name: "moved");
        // The flag starts true on all three items, so a false found later can only come from the
        // reconcile.
        foreach (var item in new[] { kept, dropped, moved })
        {
            item.dontDestoryOnLoad = true;
        }

        AvatarState_AddItem_NET(owner, Right, 0, 10, 0);
        AvatarState_AddItem_NET(owner, Left, 0, 11, 0);
        AvatarState_AddItem_NET(owner, Shoulder, 0, 12, 0);
        AvatarState_AddItem_NET(owner, EquipedSlot.ES_NONE, 1, 13, 0);
        AvatarState_MarkTaskComplete_NET(owner, "CountDownDone");
        // The first delivery gives the copy a state to compare the next one with. Newly listed
        // items keep their flag.
        Deliver(owner, copy);
        Assert.Equal(Entries(owner), Entries(copy));
        Assert.True(AvatarState_IsTaskComplete(copy, "CountDownDone"));
        Assert.True(dropped.dontDestoryOnLoad);

        // The next state lists the left-hand item no more, the shoulder item in another slot and an unknown item.
        using var log = Log.Capture();
        NetObjManager.NetworkProps.Remove(13);
        // Each edit drives one branch of the reconcile: 11 is unlisted but its prop is known, 13
        // is unlisted and has no prop, 12 stays listed in another slot, and 99 is listed without a
        // prop.
        AvatarState_RemoveItem_NET(owner, 11);
        AvatarState_RemoveItem_NET(owner, 13);
        AvatarState_MoveItem_NET(owner, EquipedSlot.ES_AVATAR_BODY, HeldIndex.MainHeld, 12);
        AvatarState_AddItem_NET(owner, Left, 0, 99, 0);
        Deliver(owner, copy);

        Assert.True(kept.dontDestoryOnLoad);
        Assert.False(dropped.dontDestoryOnLoad);
        // A changed slot clears the flag as an unlisted item does, although item 12 is still in
        // the list.
        Assert.False(moved.dontDestoryOnLoad);
        Assert.Contains("equipfail can't find item 99 slot ES_LEFT_HAND", log.Messages);
        Assert.Contains("unexpected item 13 don't exist, deleted with player 2001?", log.Messages);
        // The entry for item 99 stays in the copy's list although its prop was not found.
        Assert.Equal(Entries(owner), Entries(copy));
        // The previous state has caught up with the current one, so the next decode compares with
        // this delivery.
        Assert.Equal(Entries(copy), copy.avatarPropStateHander!.prev_avatarStateData.EquipmentStates.AsSpan().ToArray()
            .Select(e => ((EquipedSlot)e.equipSlot, e.heldIndex, e.itemPropID)).ToArray());
    }

    [Fact]
    public void RemovingAllEquipmentAsksForEachListedItemThatIsHeldHereAndKeepsTheEntries()
    {
        using var host = NetObjHost.Create();
        var body = Body();
        MakeProp(PROP_TYPE.PROP_ITEM, 10, HostingState.Hosting, name: "mine");
        MakeProp(PROP_TYPE.PROP_ITEM, 11, HostingState.Client, name: "theirs");
        AvatarState_AddItem_NET(body, Right, 0, 10, 0);
        AvatarState_AddItem_NET(body, Left, 0, 11, 0);
        AvatarState_AddItem_NET(body, Shoulder, 0, 12, 0);

        AvatarState_RemoveAllEquipment(body);

        // Item 10 is hosted here and is asked for, item 11 belongs to another client, and item 12
        // has no prop at all. One request goes out.
        Assert.Equal([10L], host.Server.OfType<DeSpawnProp>().Select(d => d.propID));
        Assert.Equal(3, Entries(body).Length);
    }

    /// <summary>The owner's end-of-frame flush, and its command 37 arriving on the other client's copy of the body.</summary>
    private static void Deliver(PropShell owner, PropShell copy)
    {
        owner.FlushStateToNet();
        // Takes the latest match, so a second delivery in one test cannot pick up the state of the
        // first.
        var state = Queued.Last(q => q.propId == owner.propInfo.propId && q.command.command == (ushort)PROP_COMMAND.PROP_UPDATE_STATE_META);
        // The meta was issued for the owner's id and is handed in under the copy's, which lets two
        // props in one registry act as two clients' views of a body.
        NetObjManager.RefreshPropStateMeta(copy.propInfo.propId, state.command.meta);
        NetObjManager.DrainQueuedCommands();
    }
}
