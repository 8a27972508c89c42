/*
 * Exercises mission components in an engine core that runs in the test process and moves on when a
 * test steps it. A test builds its own scene objects, changes them directly or through their
 * calls, steps the core where time matters, then reads component state, queued commands, log
 * entries or messages that reached the scene server. Player and Requests serve the checkpoint
 * test, one building a shell with its body and the other reading back the spawn requests. The code
 * works on process-wide statics such as Facade, AssetTheme and NetObjManager, so the class joins
 * the shared test collection, whose classes do not run in parallel.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Characters;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Characters;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The mission targets besides the destructible structures and the car alarm: the pop-out target's rail, the
/// checkpoint's one request per death, the nearest checkpoint, the kill-all switch, the part collector and the
/// ragdoll behaviour that gives a revived ragdoll its colliders back.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class TargetTests
{
    /// <summary>
    /// The id links three things: the entry in the model table, the resourceId of the bodies built
    /// by Player, and the resource expected in the spawn requests.
    /// </summary>
    private const uint ModelResource = 40_001;

    [Fact]
    public void APopOutTargetOnATwoLongRailAtFiveASecondIsOutAfterFourTenthsAndBackAfterAsLongForgettingItsAttacker()
    {
        using var core = CoreHost.Create();
        // The parent stands at z = 5, so the target's local (1, 0, 0) differs from its world
        // position. The later assertions on startPosition and LocalPosition therefore show that
        // the slide is worked out in local space.
        var rail = new SceneObject("rail");
        rail.Transform.Position = new Vector3(0, 0, 5);
        var obj = new SceneObject("target");
        obj.Transform.SetParent(rail.Transform, false);
        obj.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Kept inactive until distanceToMove is set, so the component starts with its path known.
        // The first step then finds distanceTotal 2, the length of (0, 2, 0).
        obj.SetActive(false);
        var target = obj.AddComponent<SlideTarget>();
        target.distanceToMove = new Vector3(0, 2, 0);
        obj.SetActive(true);
        core.Step();
        Assert.Equal((new Vector3(1, 0, 0), 2f, SlideTarget.TargetState.Ready), (target.startPosition, target.distanceTotal, target.currentState));

        // Ready stays put; the scene sends it out: 0.4 s at 1/60 s a frame is 24 frames.
        core.Step(10);
        Assert.Equal(new Vector3(1, 0, 0), obj.Transform.LocalPosition);
        target.MoveToPlayer();
        // After 23 frames it has covered 23 / 60 × 5 ≈ 1.92 of 2, so it must still be moving. The
        // arrival is waited for, not pinned to one frame, because summed float steps may land just
        // short.
        core.Step(23);
        Assert.Equal(SlideTarget.TargetState.MovingToPlayer, target.currentState);
        Assert.True(core.Host.StepUntil(() => target.currentState == SlideTarget.TargetState.PlayerViewing, 2), $"at {target.moveProgress}");
        Assert.True(Vector3.Distance(new Vector3(1, 2, 0), obj.Transform.LocalPosition) < 1e-4f, $"{obj.Transform.LocalPosition}");

        // The hit takes 5 health and records attacker 42, but must not send the target back: ten
        // frames later it is still PlayerViewing.
        target.DoHit_RPC(42, obj.Transform.Position, Vector3.UnitZ, 1f, 5, Fatality.None);
        Assert.Equal((42u, target.MaxHealth - 5), (target.rememberLastAttacker, target.CurHealth));
        core.Step(10);
        Assert.Equal(SlideTarget.TargetState.PlayerViewing, target.currentState);

        target.MoveBack();
        // Half of the 24 frames back is 12 / 60 × 5 = 1, so y falls from 2 to 1. The tolerance of
        // 0.05 is less than one frame's travel (0.083), so a slip of a whole frame fails.
        core.Step(12);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), obj.Transform.LocalPosition) < 0.05f, $"halfway at {obj.Transform.LocalPosition}");
        Assert.True(core.Host.StepUntil(() => target.currentState == SlideTarget.TargetState.Ready, 14));
        Assert.Equal((new Vector3(1, 0, 0), 0u), (obj.Transform.LocalPosition, target.rememberLastAttacker));
    }

    [Fact]
    public void TwoDeadPlayersAtACheckpointEachGetOneNewAvatarRequestPerDeathAndALivePlayerNearItNone()
    {
        using var rig = HealthRig.Create();
        using var log = Log.Capture();
        var models = new SceneObject("models").AddComponent<AssetReferences>();
        models.playerModels = [new AssetReferences.PlayerModel { playerResReference = ModelResource }];
        // The model table has to be registered before the Player calls, since Player asserts that
        // attaching a body gives the shell its playerModelDefine.
        AssetTheme.globalAssetRefs.Add(models);
        var checkPoint = new SceneObject("checkpoint").AddComponent<CheckPoint>();
        checkPoint.Transform.Position = new Vector3(0, 0, 10);
        var runTime = GameRunTime.Instance!;
        // Distances from the checkpoint are 0.3, 0.5, 0.2 and 2, so the first three stand near it
        // and the fourth is out of reach.
        var local = Player(1, 101, new Vector3(0.3f, 0, 10), local: true);
        var remote = Player(2, 102, new Vector3(-0.5f, 0, 10));
        var alive = Player(3, 103, new Vector3(0, 0, 10.2f));
        var far = Player(4, 104, new Vector3(0, 0, 12));
        // 1001 is the avatarID that Player gives entity 1 (1000 + 1), so the information belongs
        // to the local player.
        Facade.avatarInfo = new AvatarBaseInfo { avatarID = 1001 };

        foreach (var body in new[] { local, remote, far })
        {
            HealthRig.Health(body).Died = true;
        }

        runTime.SetLocalPlayerStatus(LocalPlayerStatus.Dead, true);
        // Thirty frames give the checkpoint many chances to repeat itself; a single request
        // afterwards shows that it asks once per death and not once per frame.
        rig.Step(30);

        // The local player's request goes to the scene server; the core refuses another player's, and says so, once.
        Assert.Equal([(1ul, ModelResource)], Requests(rig));
        Assert.Single(log.Entries, e => e.Message.Contains("incorrect id: 2", StringComparison.Ordinal));
        // Player 3 is near but alive and player 4 is dead but too far away, so neither may cause
        // an attempt, not even a refused one.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("incorrect id: 3", StringComparison.Ordinal) || e.Message.Contains("incorrect id: 4", StringComparison.Ordinal));
        Assert.False(runTime.HasLocalPlayerStatus(LocalPlayerStatus.Dead));

        // Alive again and dead again: one more request.
        HealthRig.Health(local).Died = false;
        // The checkpoint needs a frame in which it sees the player alive. Without this step Died
        // would be true in both neighbouring frames and the second death would look like the
        // first.
        rig.Step();
        HealthRig.Health(local).Died = true;
        rig.Step(30);
        Assert.Equal([(1ul, ModelResource), (1ul, ModelResource)], Requests(rig));
        Assert.Same(alive, NetObjManager.GetShell(3)!.playerControlledProp);

        // Without the local player's avatar information the checkpoint rests.
        Facade.avatarInfo = null;
        HealthRig.Health(local).Died = false;
        rig.Step();
        HealthRig.Health(local).Died = true;
        rig.Step(30);
        // The list holds everything since the rig began, so a count still at 2 means that the
        // third death sent nothing.
        Assert.Equal(2, Requests(rig).Count);
    }

    [Fact]
    public void TheClosestCheckpointIsTheNearestEnabledOneTheFirstOfATieAndNoneWithoutAny()
    {
        using var core = CoreHost.Create();
        Assert.Null(CheckPoint.FindClosestCheckPoint(Vector3.Zero));
        var a = At("A", new Vector3(2, 0, 0));
        var b = At("B", new Vector3(-2, 0, 0));
        var near = At("Near", new Vector3(0.5f, 0, 0));
        // At 0.5 from the origin this one would win the search, so the results below show that a
        // disabled checkpoint leaves the list and is passed over.
        near.Enabled = false;

        Assert.Equal([a, b], CheckPoint.AllActiveCheckPoints);
        // Both are 2 away from the origin and the first in the list wins. From (-1, 0, 0) the
        // distances are 3 and 1, which picks b.
        Assert.Same(a, CheckPoint.FindClosestCheckPoint(Vector3.Zero));
        Assert.Same(b, CheckPoint.FindClosestCheckPoint(new Vector3(-1, 0, 0)));
        near.Enabled = true;
        Assert.Same(near, CheckPoint.FindClosestCheckPoint(Vector3.Zero));

        static CheckPoint At(string name, Vector3 position)
        {
            var checkPoint = new SceneObject(name).AddComponent<CheckPoint>();
            // The position is set after the component is added, so the search has to read it when
            // called and not keep the one from enabling.
            checkPoint.Transform.Position = position;
            return checkPoint;
        }
    }

    [Fact]
    public void KillingAllPlayersAsksForTheDeathOfTheBodiesHostedHereOnly()
    {
        using var rig = HealthRig.Create();
        var hosted = HealthRig.Player(1, 101, local: true);
        var other = HealthRig.Player(2, 102);
        HealthRig.Health(other.Body).Died = false;
        // From here prop 102 is not hosted by this client, so the kill must leave it alone and
        // queue a single PROP_DODIE, for prop 101.
        other.Body.StopHosting();
        var kill = new SceneObject("switch").AddComponent<KillAllPlayerComponent>();
        Assert.True(kill.CheckAllPlayerAlive());

        kill.KillAllPlayer_NET();

        var queued = Assert.Single(NetObjHost.Queued);
        Assert.Equal((hosted.Body.propInfo.propId, (ushort)PROP_COMMAND.PROP_DODIE), (queued.propId, queued.command.command));
        // The kill only queues a command; the body dies when the echo brings it back. That one
        // death already makes CheckAllPlayerAlive false.
        rig.Echo();
        Assert.False(kill.CheckAllPlayerAlive());
        GameRunTime.Instance!.sceneSettings.ammo_setting = 2;
        Assert.True(kill.CheckUnlimitedBullet());
        GameRunTime.Instance.sceneSettings.ammo_setting = 1;
        Assert.False(kill.CheckUnlimitedBullet());
    }

    [Fact]
    public void TheSelectorCollectsThePartsStandingInItsBoxInHierarchyOrder()
    {
        using var core = CoreHost.Create();
        var root = new SceneObject("root");
        // Measured from the box centre at (0.5, 0, 0), part0 is 0.5 away along x, part2 is 0.5
        // away along y and part1 is 4.5 away, so part1 is the one left out.
        var parts = new[] { new Vector3(0, 0, 0), new Vector3(5, 0, 0), new Vector3(0.5f, 0.5f, 0) }.Select((at, i) =>
        {
            var part = new SceneObject("part" + i);
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalPosition = at;
            part.AddComponent<Rigidbody>().IsKinematic = true;
            return part.AddComponent<DestructablePart>();
        }).ToArray();
        var bound = new SceneObject("bound");
        bound.Transform.Position = new Vector3(0.5f, 0, 0);
        bound.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = bound.AddComponent<BoxCollider>();
        // The collider only marks out a region here: the search must work with it disabled.
        box.Enabled = false;
        var selector = new SceneObject("selector").AddComponent<ObjectSelector>();

        Assert.Null(selector.FindAllDP());
        selector.rootToSearch = root.Transform;
        Assert.Null(selector.FindAllDP());
        selector.boundToUse = box;
        Assert.Equal([parts[0], parts[2]], selector.FindAllDP());
        bound.Transform.Position = new Vector3(0, 10, 0);
        // A search that finds nothing answers null, as does one without a root or a box, so
        // callers must test for null and not for an empty list.
        Assert.Null(selector.FindAllDP());
    }

    [Fact]
    public void ARevivedRagdollGetsTheCollidersOfItsMusclesBack()
    {
        using var core = CoreHost.Create();
        var graph = new AnimatorGraph();
        graph.AddLayer("Base").AddState("Idle", AnimationClip.Create(HumanoidMotion.Idle, 1f, true, Vector3.Zero));
        var figure = CapsuleFigure.Create("figure", Vector3.Zero, Quaternion.Identity, new Color(0.5f, 0.5f, 0.5f), graph);
        var puppet = figure.Puppet!;
        var respawn = puppet.SceneObject.AddComponent<BehaviourRespawn>();
        core.Step(2);
        var arm = figure.GetMuscle(HumanBodyBones.LeftUpperArm)!.SceneObject;
        Assert.NotNull(arm.GetComponent<Collider>());

        puppet.Kill();
        arm.SetActive(false);
        // Switching the behaviour off and on between death and revival checks that it still
        // answers Revive afterwards. The arm's collider sits on the object that was deactivated,
        // so it comes back with that object.
        respawn.Enabled = false;
        respawn.Enabled = true;
        puppet.Revive();

        Assert.True(arm.ActiveSelf);
        Assert.True(respawn.Enabled);
    }

    private static PropShell Player(int entityId, uint bodyPropId, Vector3 at, bool local = false)
    {
        var sync = new EntityClientSync();
        sync.state.eid = (ulong)entityId;
        sync.state.avatarID = (ulong)(1000 + entityId);
        var shell = NetObjManager.BuildPlayerShell(sync)!;
        if (local)
        {
            // Set before the body is attached, so that the attachment already finds this shell to
            // be the local player's.
            Facade.myShell = entityId;
        }

        var body = HealthRig.Prop(bodyPropId, 100, PROP_TYPE.PROP_AVATAR);
        body.resourceId = ModelResource;
        body.Transform.Position = at;
        shell.AttachPropPlayer(body);
        Assert.NotNull(shell.playerModelDefine);
        return body;
    }

    /// <summary>
    /// Picks the avatar spawns out of the messages the server received, in order of arrival;
    /// parent_eId tells which player's shell each one was for.
    /// </summary>
    private static List<(ulong Shell, uint Resource)> Requests(HealthRig rig) =>
        rig.Net.Server.OfType<SpawnProp>().Where(s => s.propType == (short)PROP_TYPE.PROP_AVATAR).Select(s => (s.parent_eId, s.resourceId)).ToList();
}
