/*
 * Follows pickups, power-ups and power-downs through game time on a simulated peer. The pickup
 * test makes its gold through the loot spawner, then steps frames and watches the same instance
 * home, be picked up, return to the pool and come out again. The power tests build props by hand,
 * raise the death event or call the hit handler directly, and read the result from PowerPart's
 * counters and from the effects alive in the scene. Waits compare Time.GameTime with a recorded
 * start, so the limits are in seconds.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Characters;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Gameplay;

/// <summary>The local pickups' flight to a hand and their return to the pool, and the power-up on a kill.</summary>
[Collection(CoreStatics.Name)]
public sealed class PickupTests
{
    [Fact]
    public void APickupHomesAfterThreeSecondsIsPickedUpWithinHalfAMetreAndReturnsToThePoolFiveSecondsLater()
    {
        using var rig = new LootRig();
        rig.Players(1);
        var hand = NetObjManager.GetPropShell(LootRig.BodyOf(1))!.LeftHandTransform;
        rig.Spawner.SpawnLoot_RPC(LootRig.Drops((LootRig.Gold, 1)), null, new Vector3(0f, 1f, 0f), 8);
        var found = new List<HomingPickup>();
        SceneObject.FindObjectsOfType(found);
        var pickup = Assert.Single(found);
        Assert.Same(hand, pickup.homingTarget);
        // The size is only checked to lie between the pickup's own two limits, since it may differ
        // from one pickup to the next.
        Assert.InRange(pickup.Transform.LocalScale.X, pickup.MinScale, pickup.MaxScale);

        float given = Time.GameTime;
        // The 10 s cap turns a pickup that never starts homing into a failed assertion below
        // instead of an endless loop. The flight loop further down has a cap for the same reason.
        while (!pickup.startedHoming && Time.GameTime < given + 10f)
        {
            rig.Net.Step();
        }

        Assert.InRange(Time.GameTime - given, 3f, 3.1f);
        // In flight the body is kinematic and its collider off, so that physics no longer moves it
        // or blocks its way to the hand.
        Assert.True(pickup._rd!.IsKinematic);
        Assert.False(pickup._col!.Enabled);

        while (!pickup.pickedup && Time.GameTime < given + 20f)
        {
            rig.Net.Step();
        }

        Assert.True(pickup.pickedup, "the pickup never reached the hand");
        Assert.True(Vector3.Distance(pickup.Transform.Position, hand.Position) < pickup.PickupDistance);
        // On pickup only the meshes vanish. The object stays active for the rest of the 5 s, which
        // the waits of 4.8 s and 5.2 s bracket.
        Assert.All(pickup._allMeshRenderer, r => Assert.False(r.Enabled));
        float pickedAt = Time.GameTime;
        while (Time.GameTime < pickedAt + 4.8f)
        {
            rig.Net.Step();
        }

        Assert.True(pickup.SceneObject.ActiveSelf, "returned before its trail could finish");
        while (Time.GameTime < pickedAt + 5.2f)
        {
            rig.Net.Step();
        }

        Assert.False(pickup.SceneObject.ActiveSelf, "not back in its pool 5 s after the pickup");

        // Taken again, it is a fresh pickup: back in the physics, no target, not picked up.
        rig.Spawner.SpawnLoot_RPC(LootRig.Drops((LootRig.Gold, 1)), null, Vector3.Zero, 9);
        Assert.True(pickup.SceneObject.ActiveSelf);
        // No frame has run since the second drop, so the flags, body and collider must be reset
        // while the pickup is taken from the pool, not on a later update.
        Assert.Equal((false, false, false, true), (pickup.pickedup, pickup.startedHoming, pickup._rd.IsKinematic, pickup._col.Enabled));
    }

    [Fact]
    public void AKillPowersUpTheKillersPartsWithAnEffectAndAKillerWithoutThemGetsNeither()
    {
        using var rig = new LootRig();
        var fx = rig.Load("fx_power", """{ "name": "PowerFx" }""");
        PowerupComponent? power = null;
        var monster = NetObjHost.MakeProp(PROP_TYPE.PROP_NPC, 60, HostingState.Client, o =>
        {
            // The object is off while health and effect template are set, so that its components
            // do not become active without them.
            o.SetActive(false);
            o.AddComponent<HealthManager>().genericHealth = 10;
            power = o.AddComponent<PowerupComponent>();
            power.homingFxTemplate = fx;
            o.SetActive(true);
        }, "monster");
        power!.OnSpawn();
        var plain = NetObjHost.MakeProp(PROP_TYPE.PROP_AVATAR, 61, HostingState.Client, null, "plain killer");
        PowerPart? part = null;
        var armed = NetObjHost.MakeProp(PROP_TYPE.PROP_AVATAR, 62, HostingState.Client, o => part = NetObjHost.Child(o, "gun").AddComponent<PowerPart>(), "armed killer");

        // The killer notice is raised on every peer at the death.
        power._hm!.OnDeathEventKiller_RPC.Invoke(plain.propInfo.propId);
        // The plain killer has no PowerPart, and the effect depends on finding one, so nothing may
        // appear.
        Assert.Equal(0, Effects());
        power._hm.OnDeathEventKiller_RPC.Invoke(armed.propInfo.propId);
        Assert.Equal((1, 0), (part!.Ups, part.Downs));
        Assert.Equal(1, Effects());

        float at = Time.GameTime;
        // The effect lasts no longer than 5.2 s, after which no active copy may remain.
        while (Time.GameTime < at + 5.2f)
        {
            rig.Net.Step();
        }

        Assert.Equal(0, Effects());

        // A gone killer, or one unknown, changes nothing.
        power.ApplyPowerUp(999);
        // Prop 999 does not exist. The part keeps the single power-up from before, and no new
        // effect appears.
        Assert.Equal((0, 1), (Effects(), part.Ups));
    }

    [Fact]
    public void AHitPowersDownTheFirstPartOfEachGunThePlayerHoldsThatThisClientHosts()
    {
        using var net = NetObjHost.Create();
        var sync = new EntityClientSync();
        sync.state.eid = 1;
        sync.state.avatarID = 1001;
        var shell = NetObjManager.BuildPlayerShell(sync)!;
        PowerDowngradeHandler? handler = null;
        var body = NetObjHost.MakeProp(PROP_TYPE.PROP_AVATAR, 201, HostingState.Hosting, o => handler = o.AddComponent<PowerDowngradeHandler>(), "body");
        shell.AttachPropPlayer(body);
        // Lists the parts in child order, so [1, 0] below means that the first child was powered
        // down and the second left alone.
        PowerPart[] Parts(PropShell gun) => [.. Enumerable.Range(0, gun.Transform.ChildCount).Select(i => gun.Transform.GetChild(i).SceneObject.GetComponent<PowerPart>()!)];
        var mine = NetObjHost.MakeProp(PROP_TYPE.PROP_ITEM, 70, HostingState.Hosting, o =>
        {
            NetObjHost.Child(o, "barrel").AddComponent<PowerPart>();
            NetObjHost.Child(o, "stock").AddComponent<PowerPart>();
        }, "my gun");
        var theirs = NetObjHost.MakeProp(PROP_TYPE.PROP_ITEM, 71, HostingState.Client, o => NetObjHost.Child(o, "barrel").AddComponent<PowerPart>(), "their gun");
        // The hit reaches a gun through the avatar's equipment state, so both guns must be entered
        // there, each in its own slot.
        Assert.True(AvatarPropStateUtils.AvatarState_AddItem_NET(body, EquipedSlot.ES_GUN_INTERACTOR, 0, 70, 0));
        Assert.True(AvatarPropStateUtils.AvatarState_AddItem_NET(body, EquipedSlot.ES_GUN_INTERACTOR_2, 1, 71, 0));

        handler!.GotHit();
        Assert.Equal([1, 0], Parts(mine).Select(p => p.Downs));
        Assert.Equal([0], Parts(theirs).Select(p => p.Downs));
        // A null argument must be accepted and change nothing: the count stays at the 1 from the
        // hit.
        handler.Downgrade(null);
        Assert.Equal(1, Parts(mine)[0].Downs);
    }

    /// <summary>
    /// The effect template holds no component to search for, so copies are found by Transform and
    /// name. The prefix match allows for a suffix on a copy's name, and the active check leaves out
    /// copies that are switched off.
    /// </summary>
    private static int Effects()
    {
        var all = new List<Transform>();
        SceneObject.FindObjectsOfType(all);
        return all.Count(t => t.SceneObject.Name.StartsWith("PowerFx", StringComparison.Ordinal) && t.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Counts the calls instead of keeping an on or off state, so a part powered up twice by one
    /// kill would show.
    /// </summary>
    internal sealed class PowerPart : Component, IPowerupable
    {
        public int Ups { get; private set; }

        public int Downs { get; private set; }

        public void PowerUp() => Ups++;

        public void PowerDown() => Downs++;
    }
}
