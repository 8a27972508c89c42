/*
 * Runs monsters against a loopback scene server and checks motion states and prop commands in both
 * directions. Each test attaches a SceneRoad, places a rig with its own prop id, then pumps the
 * road until a condition holds, since records arrive some frames after they are sent. Outgoing
 * traffic is read from what the server received on its first connection; incoming traffic is sent
 * by a virtual peer and read from the rig's animator.
 */
using System.Numerics;
using Engine.Messaging;
using Quillfrost.Characters;
using Quillfrost.GameRigs;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Characters.Animation;

/// <summary>Monsters on the real network road: a client attached to the loopback scene server, whose virtual peers play the other clients.</summary>
[Collection(CoreStatics.Name)]
public sealed class MotionSyncRoadTests
{
    [Fact]
    public void TheOwnersPhaseChangeReachesTheSceneServerAsOneMotionStateRecord()
    {
        using var road = SceneRoad.Attached();
        var rig = MonsterRig.In(HostingState.Hosting, 900, new Vector3(2f, 0f, 2f));
        var connection = road.Scene.Attached[0];
        // Waiting for the idle first fixes the order of the records; pressing at once could let
        // the walk replace the idle before it was sent.
        Assert.True(road.PumpUntil(() => Phases(road, connection).Contains(MonsterStage.IdlePhase)), "the idle's record did not arrive");

        rig.Input.Press(MonsterStage.WalkPhase);
        Assert.True(road.PumpUntil(() => Phases(road, connection).Contains(MonsterStage.WalkPhase)), "the walk's record did not arrive");
        // Keeps pumping after the walk has arrived, so that a repeated record would show up in the
        // exact comparison below.
        road.PumpFor(0.3);

        Assert.Equal([MonsterStage.IdlePhase, MonsterStage.WalkPhase], Phases(road, connection));
        var record = road.Scene.ReceivedFrom<MotionState>(connection)[^1];
        Assert.Equal((900u, 1, (byte)1), (record.propId, record.AnimatorStates.Count, record.AnimatorStates[0].AutoClear));
    }

    [Fact]
    public void APeersRelayedMotionStateSetsThePhaseOfItsMonsterHere()
    {
        using var road = SceneRoad.Attached();
        var peer = road.AddPeer("Peer");
        var rig = MonsterRig.In(HostingState.Client, 901, new Vector3(-2f, 0f, 2f));
        // Gives the new monster a frame before the peer addresses it by prop id.
        road.Step();

        // The negative parameter checks that the sign survives the trip through the protocol.
        peer.SendMotionState(901, MonsterStage.DeathPhase, parameter: -90);
        Assert.True(road.PumpUntil(() => rig.Phase == MonsterStage.DeathPhase), "the relayed record did not reach the animator");
        Assert.Equal(-90, rig.Animator.GetInteger(AnimatorParamID.MOTION_PARAMETER_NAMES_0));
        Assert.Equal(MonsterStage.DeathPhase, rig.Prop.propAnim.AnimatorStates[0].MotionPhase);

        // An auto-clear record is cleared again by the registry's frame, half a second later.
        peer.SendMotionState(901, MonsterStage.WalkPhase, autoClear: true);
        Assert.True(road.PumpUntil(() => rig.Phase == MonsterStage.WalkPhase));
        Assert.True(road.PumpUntil(() => rig.Phase == 0), "the auto-clear record was not cleared");
    }

    [Fact]
    public void AnAnimationEventOfTheOwnerIsReplayedOnTheIssuerAfterTheEcho()
    {
        using var road = SceneRoad.Attached();
        using var sounds = new TestSounds(road.Net.Core.Loop, "Z_ConcreteFootStep");
        var rig = MonsterRig.In(HostingState.Hosting, 902, new Vector3(0f, 0f, 3f));
        rig.Events.footGroundForce = 1.5f;
        var shakes = new List<(Vector3, float)>();
        // Kept in a local because the same delegate is needed to unsubscribe; the finally block
        // does so even when an assertion fails, so the handler does not leak into later tests.
        MessageHandler listener = m => shakes.Add((((MiscParamMessage)m).vec3Param, ((MiscParamMessage)m).fParam));
        MessageBus.Subscribe(MiscParamMessage.GroundShake, listener);
        try
        {
            road.Step();
            rig.Events.FootDown();
            // Nothing may happen locally yet: the owner only sends the event, and its effects run
            // when the server's echo returns.
            Assert.Empty(shakes);
            Assert.Empty(sounds.Played);

            Assert.True(road.PumpUntil(() => shakes.Count > 0), "the footstep did not come back");
            // Leaves time for a second replay, which would break the single-entry checks that
            // follow.
            road.PumpFor(0.2);
            Assert.Equal([(rig.Prop.WorldPos, 1.5f)], shakes);
            Assert.Equal(["Z_ConcreteFootStep"], sounds.Played);
            // Single also fails if the footstep was sent in more than one batch for this prop.
            var sent = road.Scene.ReceivedFrom<ReplicatePropCommand>(road.Scene.Attached[0]).Single(b => b.propID == 902);
            Assert.Equal([(ushort)11], sent.commands.AsSpan().ToArray().Select(c => c.command));
        }
        finally
        {
            MessageBus.Unsubscribe(MiscParamMessage.GroundShake, listener);
        }
    }

    /// <summary>
    /// Lists the layer 0 phases received for prop 900 in order of arrival. The id is fixed here, so
    /// a test using another prop would get an empty list.
    /// </summary>
    private static int[] Phases(SceneRoad road, TestServers.TestConnection connection) =>
        road.Scene.ReceivedFrom<MotionState>(connection).Where(r => r.propId == 900).Select(r => r.AnimatorStates[0].MotionPhase).ToArray();
}
