using System.Numerics;
using Engine.Animation;
using Engine.Characters;
using Engine.Rendering;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;
using static Quillfrost.Tests.Characters.HealthRig;

namespace Quillfrost.Tests.Characters;

/// <summary>
/// The prop shell's debug damage, the hits queued across a detail swap, the limb hits waiting for the late update
/// when the owner's health arrives, and the shared utilities added for the health road.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class DebugAndQueuedHitTests
{
    [Fact]
    public void TheDebugDamageHitsTheChestAsTheLocalPlayersBodyAndNothingOnceDead()
    {
        using var rig = Create();
        var (_, body) = Player(500, 30, local: true);
        var prop = Prop(20, 100, build: o => NetObjHost.Child(o, "Chest"));

        prop.DebugDoDamage();
        var command = Assert.Single(NetObjHost.Queued).command;
        Assert.Equal((ushort)PROP_COMMAND.PROP_LIMB_HIT, command.command);
        rig.Echo();
        Assert.Equal(100 - PropShell.DebugDamage, Health(prop).CurHealth);
        Assert.Equal(30, Health(prop).attackerDamageHistory[body.propInfo.propId]);

        prop.DebugDoDamage_TAG(DRCTAG.DRCTAG_HEAD, "Chest", 70);
        rig.Echo();
        Assert.True(Health(prop).Died);
        prop.DebugDoDamage();
        Assert.Empty(NetObjHost.Queued);
    }

    [Theory]
    [InlineData(false, false, true, false)]
    [InlineData(true, false, true, true)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, false, true)]
    public void QueuedHitsReplayAtOnceOrAFrameLaterAndTheFirstSpawnEndsAtTheFirstReplay(bool checkFirstSpawn, bool alwaysDelay, bool firstSpawn, bool delayed)
    {
        using var rig = Create();
        var old = Prop(20, 100, build: o => NetObjHost.Child(o, "Chest"));
        var fresh = Prop(21, 100, build: o => NetObjHost.Child(o, "Chest"));
        var chest = fresh.FindChildTransform("Chest")!;
        old.queuedRayTraceData.Add(new QueuedRayTraceData(3, Vector3.Zero, Vector3.UnitZ, 5f));
        old.queuedDoHitDataOnly.Add(new QueuedHitData(3, 5f, chest, Vector3.Zero, Vector3.UnitY, null, null, Vector3.UnitZ, 12, 0f, true, Fatality.None, Teams.TEAM_PLAYER, false));
        fresh.firstTimeSpawn = firstSpawn;

        old.MoveQueuedHitsTo(fresh);
        Assert.Empty(old.queuedDoHitDataOnly);
        fresh.ProcessQueuedHits(checkFirstSpawn, alwaysDelay);

        Assert.False(fresh.firstTimeSpawn);
        Assert.Equal(delayed ? 0 : 1, NetObjHost.Queued.Count);
        rig.Step(2);
        Assert.Empty(fresh.queuedRayTraceData);
        Assert.Empty(fresh.queuedDoHitDataOnly);
        var hit = Assert.Single(NetObjHost.Queued);
        Assert.Equal(21u, hit.propId);
    }

    /// <summary>
    /// Another client hosts the prop. In one frame this client receives the echo of a limb hit, which waits for the
    /// late update, and then the owner's health after that hit: the hit is not taken a second time from it. Before,
    /// the owner's 75 became 50 here, and the prop could die on this client while it lived on its owner.
    /// </summary>
    [Fact]
    public void ALimbHitWaitingForTheLateUpdateRunsBeforeTheOwnersHealthThatArrivedAfterIt()
    {
        using var rig = Create();
        var prop = Prop(20, 100, hosting: HostingState.Client, build: o => NetObjHost.Child(o, "Chest"));
        var health = Health(prop);
        Assert.NotEqual(PropShell.InvalidDataID, health.healthNetDataHandle);

        var echo = new PropCommand { command = (ushort)PROP_COMMAND.PROP_LIMB_HIT };
        byte[] hit = LimbHit(3, 25, "Chest");
        echo.meta.AddRange(hit, hit.Length);
        var commands = new CommandArray();
        commands.Add(echo);
        NetObjManager.ExecuteCommandArray(20, 0, commands);
        Assert.Equal(100, health.CurHealth);

        var owners = new PropIntDatas_Set { propId = 20 };
        owners.Stats[0].componentId = health.healthNetDataHandle;
        owners.Stats[0].Stats[0].statType = (byte)NetDataType.NDT_HEALTH;
        owners.Stats[0].Stats[0].value = 75;
        NetObjManager.OnPropIntDatasSetNotice(owners);
        NetObjManager.RunLateCommands();

        Assert.Equal((75, false), (health.CurHealth, health.Died));
    }

    [Fact]
    public void TheBoneColliderIsTheJointOfTheMuscleThatFollowsTheBoneAndThePlayerShellIsFoundById()
    {
        using var rig = Create();
        var figure = CapsuleFigure.Create("figure", Vector3.Zero, Quaternion.Identity, Color.White);
        var head = figure.GetBone(HumanBodyBones.Head)!;

        Assert.Same(figure.GetMuscle(HumanBodyBones.Head), Utls.GetBoneCollider(figure.Puppet, head));
        Assert.Null(Utls.GetBoneCollider(figure.Puppet, figure.Transform));
        Assert.Null(Utls.GetBoneCollider(null, head));

        var (shell, _) = Player(500, 30);
        Assert.Same(shell, Utls.GetPlayerShell(500));
        Assert.Null(Utls.GetPlayerShell(501));
    }
}
