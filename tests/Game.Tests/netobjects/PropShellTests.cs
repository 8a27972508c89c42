/*
 * Tests PropShell, the component that ties a scene object to its network id, from set-up and
 * hosting changes to pose playback, movement, spawning and reuse. Components are added in
 * MakeProp's build callback, because set-up caches references such as ppm, nmagent and mc that
 * later calls work through. The small classes at the top stand in for game components: they take
 * data blocks, record spawn messages or answer speed look-ups. Several tests run the same call on
 * a client copy and on an owner, since the hosting state decides which parts are active and
 * whether a call may move the prop. Frame and playback time advance only when a test steps them.
 */
using System.Numerics;
using Engine.Characters;
using Engine.Entities.Systems;
using Engine.Navigation;
using Engine.Physics;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.NetObjects.NetObjHost;

namespace Quillfrost.Tests.NetObjects;

/// <summary>A data component that takes two data blocks when the prop is first set up.</summary>
internal sealed class TwoBlockComponent : BaseNetComponent
{
    /// <summary>
    /// Starts as InvalidDataID because 0 is a real block, the one the shell takes for itself.
    /// </summary>
    public byte first = PropShell.InvalidDataID;
    public byte second = PropShell.InvalidDataID;
    public int allocations;

    /// <summary>
    /// Called by the shell during set-up, not by the tests. The counter shows whether a reused prop
    /// allocates again, and the order of the two requests decides which id lands in which field.
    /// </summary>
    public void AllocateNetHandle()
    {
        allocations++;
        var shell = GetPropShell()!;
        first = shell.GetNextFreeDataID();
        second = shell.GetNextFreeDataID();
    }
}

/// <summary>Records the spawn messages a prop sends to its components.</summary>
internal sealed class SpawnListener : Component
{
    /// <summary>
    /// Keeps the messages in the order they came, so a test can check the sequence as well as the
    /// set.
    /// </summary>
    public List<string> Heard { get; } = [];

    public bool SetHaltOnSecondSpawn { get; set; }

    /// <summary>
    /// These handlers implement no interface and override nothing. The shell reaches them by name,
    /// so renaming one silently stops it from being called.
    /// </summary>
    public void BeforeOnSpawn() => Heard.Add("BeforeOnSpawn");

    public void OnSpawn() => Heard.Add("OnSpawn");

    public void OnSpawn_2()
    {
        Heard.Add("OnSpawn_2");
        if (SetHaltOnSecondSpawn)
        {
            var shell = SceneObject.GetComponent<PropShell>()!;
            // Set during the last spawn message, with an OR that leaves other reasons standing.
            // The spawn test uses it to show that the shell does not wipe the whole mask after its
            // messages.
            shell.haltUpdateToRemote |= 1u << (int)PropShell.HaltRemoteUpdateReason.PreplaceNetProp;
        }
    }
}

/// <summary>Records the controllers told of their prop's spawn.</summary>
internal sealed class SpawnTriggers(List<MotionController> told) : IMotionTriggers
{
    /// <summary>
    /// Writes into the list the test passed in, so the test can compare the controllers after the
    /// spawn.
    /// </summary>
    public void SendSpawn(MotionController controller) => told.Add(controller);
}

internal sealed class MappedSpeeds : Component, IMotionToSpeedMapper
{
    public bool TryGetSpeed(int phase, out float speed)
    {
        // An out parameter has to be assigned on each path, so unmapped phases get 4.5 as well.
        // Callers must go by the return value, which is true for phase 7 alone.
        speed = 4.5f;
        return phase == 7;
    }
}

[Collection(CoreStatics.Name)]
public sealed class PropShellTests
{
    /// <summary>A monster with a ragdoll, inverse kinematics, an agent, a motion and a character controller.</summary>
    private static void Monster(SceneObject obj)
    {
        // The puppet's numbers differ from the ones a client copy is given (0, 0 and the largest
        // float), so a hand-over that failed to restore them would show.
        var puppet = obj.AddComponent<RagdollPuppet>();
        puppet.mappingWeight = 0.75f;
        puppet.pinDistanceFalloff = 2.5f;
        puppet.muscleSpring = 160f;
        puppet.muscleDamper = 7f;
        obj.AddComponent<PuppetBehaviour>();
        obj.AddComponent<NavAgent>();
        obj.AddComponent<MotionController>();
        obj.AddComponent<ActorController>();
        obj.AddComponent<Animator>();
        obj.AddComponent<FullBodySolver>();
        obj.AddComponent<HitReaction>();
        obj.AddComponent<InteractionSystem>();
    }

    [Fact]
    public void APooledMonsterReusedAfterAPreviousLifeIsResetAndKeepsItsDataBlocks()
    {
        using var host = Create();
        var prop = MakeProp(PROP_TYPE.PROP_NPC, propId: 40, build: o => o.AddComponent<TwoBlockComponent>());
        var blocks = prop.SceneObject.GetComponent<TwoBlockComponent>()!;
        // The shell takes block 0 for itself before the component asks, so the component gets 1
        // and 2.
        Assert.Equal((0, 1, 2), (prop.propShellNetDataId, blocks.first, blocks.second));
        // Dirties the identity fields, a data slot and the spawn state, so that the checks after
        // CleanUp prove a reset and not just default values.
        prop.propState.updater_avatarID = 999;
        prop.resourceId = 12;
        prop.UpdateNetValue(blocks.second, 3, 42);
        prop.OnSpawnAt(Vector3.Zero, Quaternion.Identity);

        prop.CleanUp();

        Assert.Equal(HostingState.Unknown, prop.hostingState);
        Assert.Equal((0u, 0ul, 0u), (prop.propInfo.propId, prop.propState.updater_avatarID, prop.resourceId));
        // CleanUp leaves one halt reason set, bit 3. It keeps the reused prop from sending until
        // OnSpawnAt has placed it, which is what clears the bit at the end.
        Assert.Equal(1u << 3, prop.haltUpdateToRemote);
        // The block reports no entries, but its storage is kept, which is why slot 3 can still be
        // read as 42 after the next registration.
        Assert.Equal(0, prop.netDataList[blocks.second].Count);

        Register(prop, PROP_TYPE.PROP_NPC, 41, HostingState.Client);
        // The component is not asked again on reuse. It keeps ids 1 and 2, and the list stays at
        // three blocks instead of growing with each life.
        Assert.Equal(1, blocks.allocations);
        Assert.Equal(3, prop.netDataList.Count);

        // A reused prop reads its previous life's values until they are written again.
        Assert.Equal(42, prop.GetDataVar(blocks.second, 3));
        prop.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(0u, prop.haltUpdateToRemote);
    }

    [Fact]
    public void ANewPropOwnedElsewhereSwitchesItsHostOnlyPartsOffAndAHandOverRestoresThemExactly()
    {
        using var host = Create();
        var prop = MakeProp(PROP_TYPE.PROP_NPC, hosting: HostingState.Client, build: Monster);
        var puppet = prop.ppm!;

        Assert.Equal(HostingState.Client, prop.hostingState);
        Assert.False(prop.nmagent!.Enabled);
        Assert.False(prop.mc!.Enabled);
        Assert.False(prop.bp!.Enabled);
        Assert.False(prop._anim!.Enabled);
        Assert.False(prop.fullBodySolver!.Enabled);
        Assert.False(prop.hitReaction!.Enabled);
        Assert.False(prop.interactionSystem!.Enabled);
        Assert.False(prop.ac!.Enabled);
        // On a client the puppet gives up its mapping and pinning, and its own values are
        // remembered for a later hand-over.
        Assert.Equal((0f, 0f, float.MaxValue), (puppet.mappingWeight, puppet.pinDistanceFalloff, puppet.muscleSpring));
        Assert.True(prop.ac.useSpreadUpdate);
        // Spread updates run in three groups, numbered 0 to 2; 7 % 3 puts this prop in group 1.
        Assert.Equal((7 % 3, 3), (prop.ac.spreadUpdateGroup, prop.ac.spreadUpdateGroupCount));

        prop.StartHosting();

        Assert.True(prop.IsHost);
        Assert.True(prop.nmagent.Enabled && prop.mc.Enabled && prop.bp.Enabled && prop._anim.Enabled && prop.ac.Enabled);
        // The four numbers are those given in Monster, so taking over restores the prop's own
        // tuning rather than some default.
        Assert.Equal((0.75f, 2.5f, 160f, 7f), (puppet.mappingWeight, puppet.pinDistanceFalloff, puppet.muscleSpring, puppet.muscleDamper));

        // Writing the field is followed by UpdateHostingStatus, the call that carries the new
        // state over to the components. StartHosting needs no such second call.
        prop.hostingState = HostingState.Client;
        prop.UpdateHostingStatus();
        Assert.False(prop.nmagent.Enabled);
    }

    /// <summary>
    /// The body ends up kinematic if it was so at set-up or if the prop is a client copy. One row
    /// of the four is therefore false: the owner of a body that started dynamic.
    /// </summary>
    [Theory]
    [InlineData(true, HostingState.Hosting, true)]
    [InlineData(true, HostingState.Client, true)]
    [InlineData(false, HostingState.Hosting, false)]
    [InlineData(false, HostingState.Client, true)]
    public void AnItemBodyIsKinematicOnClientsAndStaysKinematicOnTheOwnerWhenItWasFromTheStart(bool kinematicAtSetUp, HostingState hosting, bool kinematic)
    {
        using var host = Create();
        // The flag is set inside the build callback, before set-up reads it as the body's original
        // state.
        var prop = MakeProp(PROP_TYPE.PROP_ITEM, hosting: hosting, build: o => o.AddComponent<Rigidbody>().IsKinematic = kinematicAtSetUp);

        Assert.Equal(kinematic, prop.itemRB!.IsKinematic);
    }

    [Fact]
    public void AClientItemPlaysReceivedPosesOntoItsTransformAndAHaltBitKeepsItsLastPose()
    {
        using var host = Create();
        var prop = MakeProp(PROP_TYPE.PROP_ITEM, hosting: HostingState.Client);
        prop.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        var sample = Sample(0.1f, (0, new Vector3(2, 0, 0)));
        prop.AddPoseToQueue(ref sample);
        // This call takes up the sample but adds no progress. The next 0.05 s is half of the
        // sample's 0.1 s, so x reaches 1 of 2; had the 0.02 s counted, it would be 1.4.
        prop.ProcessPoseQueue(0.02f);
        prop.ProcessPoseQueue(0.05f);
        Assert.Equal(1f, prop.Transform.Position.X, 4);

        // Playback goes on while halted: progress runs to 1, but the result is not written, so x
        // stays at 1 instead of reaching 2.
        prop.haltUpdateToRemote = 1u << (int)PropShell.HaltRemoteUpdateReason.Mounted;
        prop.ProcessPoseQueue(0.05f);

        Assert.Equal(1f, prop._progress);
        Assert.Equal(1f, prop.Transform.Position.X, 4);
    }

    [Fact]
    public void ARagdollClientIsWrittenWhenItsMusclesReadAndSkipsTheReadAfterATeleport()
    {
        using var host = Create();
        var prop = MakeProp(PROP_TYPE.PROP_NPC, hosting: HostingState.Client, build: o => o.AddComponent<RagdollPuppet>());
        prop.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        var root = prop.GetListOfPose()![0];
        // A sample with this special duration is a jump, not a movement to blend over time.
        var teleport = Sample(Shell.TeleportTimeMS, (0, new Vector3(0, 0, 4)));
        prop.AddPoseToQueue(ref teleport);

        prop.ProcessPoseQueue(0.02f);
        Assert.True(prop.teleportedSkipReadOnce);
        // With a ragdoll the new pose is only stored at this point. It reaches the transform when
        // the puppet reads its animated pose.
        Assert.Equal(new Vector3(0, 0, 4), root._resultPos);

        // Moves the object by hand so that a write can be seen. The first read is the one skipped
        // after the teleport and leaves (1, 1, 1); the second writes the stored pose.
        prop.Transform.Position = Vector3.One;
        prop.ppm!.ReadAnimatedPose();
        Assert.Equal(Vector3.One, prop.Transform.Position);
        prop.ppm.ReadAnimatedPose();
        Assert.Equal(new Vector3(0, 0, 4), prop.Transform.Position);
    }

    [Fact]
    public void MoveOnAClientChangesNothingAndOnTheOwnerMovesTheRootAndWarpsTheAgent()
    {
        using var host = Create();
        var client = MakeProp(PROP_TYPE.PROP_NPC, hosting: HostingState.Client, build: o => o.AddComponent<NavAgent>());
        client.Move(new Vector3(1, 0, 0), Quaternion.Identity, false, true);
        client.TeleportTo(new Vector3(5, 0, 0), Quaternion.Identity);
        // The three movement calls are refused on a client, which takes its position from received
        // poses; moving it here would work against them.
        client.MoveToward(new Vector3(5, 0, 0), 100f);
        Assert.Equal(Vector3.Zero, client.WorldPos);
        Assert.False(client.isTeleporting);

        var owner = MakeProp(PROP_TYPE.PROP_NPC, propId: 8, build: o => o.AddComponent<NavAgent>());
        owner.Move(new Vector3(1, 0, 0), Quaternion.Identity, false, true);
        Assert.Equal(new Vector3(1, 0, 0), owner.WorldPos);
        Assert.True(owner.isTeleporting);

        // With the near-mesh check and no navigation mesh around, the root moves but the agent is not warped there.
        var agentObject = Child(owner.SceneObject, "agent");
        // Puts the agent on a child, so that the agent's place can be told apart from the root's.
        // The agent on the root itself is no longer the one the shell uses.
        owner.nmagent = agentObject.AddComponent<NavAgent>();
        owner.Move(new Vector3(1, 0, 0), Quaternion.Identity, true, false);
        Assert.Equal(new Vector3(2, 0, 0), owner.WorldPos);
        // The child sits at local zero, so it reaches x = 2 by following its parent and not
        // through a warp.
        Assert.Equal(new Vector3(2, 0, 0), agentObject.Transform.Position);
        new SceneObject("floor").AddComponent<NavMeshSurface>().size = new Vector3(100, 0, 100);
        agentObject.Transform.LocalPosition = Vector3.Zero;
        owner.Move(new Vector3(1, 0, 0), Quaternion.Identity, true, false);
        // The floor now lets the warp happen. The agent ends at x = 3 like the root, so the warp
        // does not add a second unit on top of the parent's move.
        Assert.Equal(new Vector3(3, 0, 0), agentObject.Transform.Position);
    }

    /// <summary>
    /// The first row lies about 2.9° off the forward axis, inside the 10° cone. The others cover
    /// the half turn and one bearing to each side.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1f, 0f)]              // inside the 10° facing cone: no turn
    [InlineData(0f, -3f, MathF.PI)]          // straight behind: the bearing π
    [InlineData(1f, 1f, MathF.PI / 4f)]      // ahead and to the right
    [InlineData(-1f, 1f, -MathF.PI / 4f)]    // ahead and to the left
    public void RotateTowardTurnsByTheBearingInRadiansTimesSpeedAndFrameTimeAsDegrees(float x, float z, float bearing)
    {
        using var host = Create();
        var prop = MakeProp(PROP_TYPE.PROP_NPC);
        const float turnSpeed = 2f;

        prop.RotateToward(new Vector3(x, 0, z), turnSpeed);

        var forward = prop.WorldForward;
        float turnedDegrees = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        // The product is in radians but is applied as degrees. Straight behind, at speed 2 and a
        // frame time of 1/60 s, the turn is π × 2 / 60, about 0.105°.
        Assert.Equal(MathF.Abs(bearing) * turnSpeed * Time.DeltaTime, MathF.Abs(turnedDegrees), 4);
        // MathF.Sign gives 0 for 0, so in the cone case this also demands that the prop did not
        // turn at all.
        Assert.Equal(MathF.Sign(bearing), MathF.Sign(turnedDegrees));
    }

    [Fact]
    public void TheAgentSpeedHookUsesTheMappedSpeedOrTheRootMotionAndConsumesTheRootMotion()
    {
        using var host = Create();
        var prop = MakeProp(PROP_TYPE.PROP_NPC, build: o =>
        {
            o.AddComponent<NavAgent>();
            o.AddComponent<MappedSpeeds>();
        });
        var velocity = new Vector3(0, 0, 0.2f);
        var rotation = Quaternion.Identity;

        prop.RootMotionAgentSpeed(ref velocity, ref rotation, 1, 0.1f, 7);
        Assert.Equal(4.5f, prop.nmagent!.speed);
        Assert.Equal(Vector3.Zero, velocity);

        // Refilled before the next calls because the hook sets the velocity to zero once it has
        // used it.
        velocity = new Vector3(0, 0, 0.2f);
        prop.RootMotionAgentSpeed(ref velocity, ref rotation, 1, 0.1f, 3);
        // Phase 3 is not mapped, so the speed comes from the root motion: 0.2 units in 0.1 s is 2.
        // The next call, with 2 as its third argument, brings it to 3 (2 + 0.1 / 0.1), and the one
        // with 0 leaves it there.
        Assert.Equal(2f, prop.nmagent.speed, 4);
        velocity = new Vector3(0, 0, 0.1f);
        prop.RootMotionAgentSpeed(ref velocity, ref rotation, 2, 0.1f, 3);
        Assert.Equal(3f, prop.nmagent.speed, 4);
        velocity = new Vector3(0, 0, 0.1f);
        prop.RootMotionAgentSpeed(ref velocity, ref rotation, 0, 0.1f, 3);
        Assert.Equal(3f, prop.nmagent.speed, 4);

        prop.RootMotionAbs(ref velocity, ref rotation, 0.1f);
        Assert.Equal(0f, prop.nmagent.speed);
    }

    [Fact]
    public void SpawnPlacementTeachesTheComponentsAndKeepsAHaltReasonSetByTheSecondSpawnMessage()
    {
        using var host = Create();
        var prop = MakeProp(PROP_TYPE.PROP_NPC, build: o =>
        {
            o.AddComponent<SpawnListener>().SetHaltOnSecondSpawn = true;
            o.AddComponent<MotionController>();
            o.AddComponent<RagdollPuppet>();
        });
        var spawned = 0;
        // A delegate on the shell, separate from the OnSpawn message the listener hears; both have
        // to fire once.
        prop.OnSpawn = () => spawned++;
        var heard = new List<MotionController>();
        IMotionTriggers.Current = new SpawnTriggers(heard);

        prop.OnSpawnAt(new Vector3(3, 0, 0), Quaternion.Identity);
        // Cleared before the assertions, so that one of them failing does not leave this test's
        // recorder in the static for later tests.
        IMotionTriggers.Current = null;

        Assert.Equal(["BeforeOnSpawn", "OnSpawn", "OnSpawn_2"], prop.SceneObject.GetComponent<SpawnListener>()!.Heard);
        Assert.Equal(1, spawned);
        Assert.Equal([prop.mc!], heard);
        // Bit 4 is the reason the listener set in OnSpawn_2. The placement removes its own halt
        // reason and leaves this one.
        Assert.Equal(1u << 4, prop.haltUpdateToRemote);
        Assert.True(prop.isTeleporting);
        Assert.Equal(new Vector3(3, 0, 0), prop.WorldPos);
        Assert.True(prop.pendingNewSpawnTeleport is false);
    }

    [Fact]
    public void AnAvatarOrMonsterSynchronisesItsTransformToSyncListOrItsWholeHierarchy()
    {
        using var host = Create();
        var monster = MakeProp(PROP_TYPE.PROP_NPC, build: o =>
        {
            var hips = Child(o, "Hips");
            Child(hips, "Spine");
            // Inactive children are left out, so "Hidden" does not appear in the pose list below.
            Child(o, "Hidden").SetActive(false);
        });
        monster.RefreshPoseUpdater(PROP_TYPE.PROP_NPC);
        // Parents come before their children, starting with the prop's own object. Sender and
        // receiver address poses by index, so this order matters.
        Assert.Equal(["prop", "Hips", "Spine"], monster.GetListOfPose()!.Select(p => p.transform.Name));
        Assert.All(monster.GetListOfPose()!, p => Assert.False(p.useWorldPos));

        var avatar = MakeProp(PROP_TYPE.PROP_AVATAR, propId: 9, build: o =>
        {
            var head = Child(o, "Head");
            var hand = Child(o, "Hand");
            o.AddComponent<VRBodySolver>();
            var list = Child(o, "list").AddComponent<TransformToSync>();
            // An explicit list replaces the walk through the hierarchy and keeps its own order.
            // Its first entry is sent in world space and the rest as local poses.
            list.transformToSyncPose = [head.Transform, hand.Transform];
        });
        avatar.RefreshPoseUpdater(PROP_TYPE.PROP_AVATAR);
        Assert.Equal([("Head", true), ("Hand", false)], avatar.GetListOfPose()!.Select(p => (p.transform.Name, p.useWorldPos)));
        Assert.NotNull(avatar.avatarPropStateHander);
        Assert.Same(avatar.avatarPropStateHander, avatar.encodeStates![0]);

        var item = MakeProp(PROP_TYPE.PROP_ITEM, propId: 10);
        item.RefreshPoseUpdater(PROP_TYPE.PROP_ITEM);
        Assert.True(item.GetListOfPose()![0].useWorldPos);
        var rock = MakeProp(PROP_TYPE.PROP_STATIC_OBJ, propId: 11);
        rock.RefreshPoseUpdater(PROP_TYPE.PROP_STATIC_OBJ);
        // Static objects do not move over the network, so they get no pose list, and callers have
        // to expect null.
        Assert.Null(rock.GetListOfPose());
    }

    /// <summary>
    /// A monster that walks a child character while its own object stays where it spawned (the monster kit's
    /// figures): the character's place goes in world space, the same space as the add notice's pose, which both
    /// places the prop and starts its playback. Read as an offset, the first sample put the character at twice its
    /// spawn place on the other clients until the host's next sample came.
    /// </summary>
    [Fact]
    public void AMonsterWhoseWalkedCharacterIsAChildStartsItsPlaybackWhereTheAddNoticePlacesIt()
    {
        using var host = Create();
        var spawn = new Vector3(9f, 1.6f, 2f);
        SceneObject? character = null;
        var monster = MakeProp(PROP_TYPE.PROP_NPC, hosting: HostingState.Client, build: o =>
        {
            o.Transform.Position = spawn;
            character = Child(o, "Character");
            Child(character, "Hips");
            // The list names the child character first, so that the walking part and not the
            // prop's root becomes the world-space entry.
            Child(o, "list").AddComponent<TransformToSync>().transformToSyncPose = [character.Transform, character.Transform.Find("Hips")!];
        });

        monster.OnSpawnAt(spawn, Quaternion.Identity);
        Assert.Equal([("Character", true), ("Hips", false)], monster.GetListOfPose()!.Select(p => (p.transform.Name, p.useWorldPos)));

        monster.StartingPose(Sample(0f, (0, spawn)));
        Assert.True(monster.ApplyInterpolatedPose());
        Assert.Equal(spawn, character!.Transform.Position);
        // The root stands at the spawn place too, so a correct world-space write leaves the child
        // with no offset. Read as local, it would have ended at (18, 3.2, 4).
        Assert.Equal(Vector3.Zero, character.Transform.LocalPosition);
    }

    [Fact]
    public void AfterADetailSwitchTheNewObjectsSwitchCountIsOneHigherSoOlderSamplesAreDropped()
    {
        using var host = Create();
        var old = MakeProp(PROP_TYPE.PROP_ITEM, propId: 20, hosting: HostingState.Client);
        old.resourceId = 5;
        old.propState.updater_avatarID = 3;
        old.SetPowerReserve(6);
        var fresh = new SceneObject("detailed").AddComponent<PropShell>();
        // Brings the new shell to the cleaned state of an unused prop, so the identity checked
        // below can come from SwitchWith alone.
        fresh.CleanUp();

        old.SwitchWith(fresh);

        Assert.Equal((1, HostingState.Client, 5u, 20u, 3ul), (fresh.detailSwitchCount, fresh.hostingState, fresh.resourceId, fresh.propInfo.propId, fresh.propState.updater_avatarID));
        Assert.Equal(6, fresh.GetPowerReserve());
        // The sample keeps switch version 0, the old object's count. The new shell is at 1 and
        // refuses it, while the same pose marked 1 is accepted.
        var stale = Sample(0.05f, (0, Vector3.One));
        Assert.False(fresh.AddPoseToQueue(ref stale));
        var current = Sample(0.05f, (0, Vector3.One));
        current.switchVersion = 1;
        Assert.True(fresh.AddPoseToQueue(ref current));
    }

    [Fact]
    public void ThePropsSimulationEntityCarriesItsIdPoseTeamAndHostTagAndGoesWithTheObject()
    {
        // The entity world is optional in the host; without it there would be no default world to
        // read on the next line.
        using var host = Create(withEntityWorld: true);
        var manager = World.DefaultWorld!.EntityManager;
        // The position is set during the build, because the entity copies it when the prop is set
        // up.
        var monster = MakeProp(PROP_TYPE.PROP_NPC, propId: 30, build: o => o.Transform.Position = new Vector3(1, 2, 3));
        var entity = monster.UCSEntity;

        Assert.Equal(30u, manager.GetComponent<ECSPropShell>(entity).propId);
        Assert.Equal(new Vector3(1, 2, 3), manager.GetComponent<ManualWorldPosition>(entity).Position);
        Assert.Equal((0, 5f), (manager.GetComponent<HashedPosition>(entity).byType.layer, manager.GetComponent<HashedPosition>(entity).byType.CellRadius));
        // A monster falls on the enemy team unless a TeamOverride says otherwise, as the second
        // prop shows.
        Assert.True(manager.HasComponent<TeamEnemy>(entity));
        Assert.True(manager.HasComponent<IsHost>(entity));

        var friend = MakeProp(PROP_TYPE.PROP_NPC, propId: 31, hosting: HostingState.Client, build: o => o.AddComponent<TeamOverride>().team = Teams.TEAM_PLAYER);
        Assert.Equal(Teams.TEAM_PLAYER, friend.team);
        Assert.True(manager.HasComponent<TeamPlayer>(friend.UCSEntity));
        Assert.False(manager.HasComponent<IsHost>(friend.UCSEntity));

        // Death strips the position components and keeps the entity; deactivating the object is
        // what destroys it.
        monster.OnKilled();
        Assert.False(manager.HasComponent<HashedPosition>(entity));
        Assert.False(manager.HasComponent<ManualWorldPosition>(entity));
        monster.SceneObject.SetActive(false);
        Assert.False(manager.Exists(entity));
    }

    [Fact]
    public void ScaleVisualsCollidersAndRagdollHelpers()
    {
        using var host = Create();
        var prop = MakeProp(PROP_TYPE.PROP_NPC, build: o =>
        {
            Child(o, "mesh").AddComponent<SkinnedMeshRenderer>();
            var puppet = o.AddComponent<RagdollPuppet>();
            puppet.muscles.Add(new RagdollMuscle { group = MuscleGroup.Arm });
            puppet.muscles.Add(new RagdollMuscle { group = MuscleGroup.Leg });
        });

        // The argument means hide: true turns the meshes off and false turns them on.
        prop.ToggleVisual(true);
        Assert.False(prop.skinnmeshes[0].Enabled);
        prop.ToggleVisual(false);
        Assert.True(prop.skinnmeshes[0].Enabled);

        prop.SetPPMArmMapWeight(0.2f);
        // The arm takes the new weight, and the leg keeps 1 because the change is limited to the
        // arm group.
        Assert.Equal([0.2f, 1f], prop.ppm!.muscles.Select(m => m.mappingWeight));

        var box = Child(prop.SceneObject, "box").AddComponent<BoxCollider>();
        var off = Child(prop.SceneObject, "off").AddComponent<BoxCollider>();
        off.Enabled = false;
        // These boxes were made after set-up, so they are added to the shell's list by hand.
        prop.allColliders.AddRange([box, off]);
        prop.TempDisableAllCollider();
        Assert.True(prop.ColliderTempDisabled);
        Assert.False(box.Enabled);
        // The colliders come back by themselves after some frames. The one that was off beforehand
        // stays off, so the shell has to remember which ones it disabled.
        host.Host.StepUntil(() => !prop.ColliderTempDisabled, 120);
        Assert.True(box.Enabled);
        Assert.False(off.Enabled);
    }
}
