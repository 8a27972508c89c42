using System.Numerics;
using Engine.Messaging;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.NetObjects;

/// <summary>The frame drive on the real road: the synced clock from the scene server's samples, and the pose batches.</summary>
[Collection(CoreStatics.Name)]
public sealed class FrameRoadTests
{
    private static int markers;

    [Fact]
    public void TheClockTakesTheFirstSampleAtOnceThenApproachesTheNextOverTheirIntervalAndIgnoresAnotherToken()
    {
        using var road = SceneRoad.Attached();
        var clock = NetObjManager.syncedTimeSinceGameStart;
        clock.Reset();

        // Each sample is received by pumping the network alone, so the game time of its arrival is known exactly.
        road.Scene.SendClockSample(12f);
        ReceiveWithoutFrames(road, () => clock.currentValue == 12f);
        road.Step();
        Assert.Equal(12f, NetObjManager.SyncedTimeSinceGameStart);
        Assert.Equal(12f, TimeTracker.timeSinceGameStart);

        road.Step(59);
        road.Scene.SendClockSample(99f, token: road.Scene.SceneToken + 1);
        road.Scene.SendClockSample(13f);
        ReceiveWithoutFrames(road, () => clock.currentValue != 12f);
        Assert.Equal(13f, clock.currentValue);
        Assert.Equal(1f, clock.timeGap, 3);

        road.Step(30);
        Assert.Equal(12.5f, NetObjManager.SyncedTimeSinceGameStart, 2);
        Assert.Equal(1f / 60f, TimeTracker.deltaTime, 3);
        road.Step(30);
        Assert.Equal(13f, NetObjManager.SyncedTimeSinceGameStart, 3);
        road.Step(60);
        Assert.Equal(13f, NetObjManager.SyncedTimeSinceGameStart);
        Assert.Equal(0f, TimeTracker.deltaTime);
    }

    [Fact]
    public void WhilePausedTheGameDeltasAreZeroAndTheClockStillFollowsTheSamples()
    {
        using var road = SceneRoad.Attached();
        var clock = NetObjManager.syncedTimeSinceGameStart;
        clock.Reset();
        road.Scene.SendClockSample(20f);
        ReceiveWithoutFrames(road, () => clock.currentValue == 20f);
        road.Step(60);
        road.Scene.SendClockSample(21f);
        ReceiveWithoutFrames(road, () => clock.currentValue == 21f);

        var paused = new List<object?>();
        MessageBus.Subscribe(NetObjManager.GamePausedMessage, m => paused.Add(m.Data));
        NetObjManager.PauseGame(true);
        road.Step(30);
        Assert.Equal(0f, TimeTracker.deltaTime);
        Assert.Equal(0f, TimeTracker.fixedDeltaTime);
        Assert.Equal(20.5f, TimeTracker.timeSinceGameStart, 2);
        NetObjManager.PauseGame(false);
        road.Step();
        Assert.NotEqual(0f, TimeTracker.deltaTime);
        Assert.Equal([(object?)true, false], paused);
    }

    [Fact]
    public void PoseBatchesLeaveOnlyWithASecondPlayerInThreeOfFourFramesAtSixtyAndATeleportLeavesAtOnceWithDeltaZero()
    {
        using var road = SceneRoad.Attached();
        var own = road.SpawnOwnProp(SceneRoad.ItemResource, PROP_TYPE.PROP_ITEM, Vector3.Zero);
        uint id = own.propInfo.propId;

        // Alone: the prop moves, and no pose batch leaves.
        Move(road, 30, own);
        road.PumpFor(0.1);
        Assert.Equal(0, road.Scene.Log.CountReceived(UpdateProp.protoID));

        // A second player: the prop that waited alone sends in every frame while its accumulator drains; a prop
        // hosted from now on sends in three frames of four.
        road.AddPeer("Other");
        var fresh = road.SpawnOwnProp(SceneRoad.ItemResource, PROP_TYPE.PROP_ITEM, Vector3.Zero);
        int before = Settled(road);
        Move(road, 120, own, fresh);
        Assert.True(road.PumpUntil(() => road.Scene.Log.CountReceived(UpdateProp.protoID) >= before + 120));
        var batches = road.Scene.Log.ReceivedOf<UpdateProp>().Skip(before).Take(120).Select(b => b.PropPoses.AsSpan().ToArray()).ToArray();
        Assert.All(batches, b => Assert.Contains(b, p => p.propID == id));
        Assert.InRange(batches.Count(b => b.Any(p => p.propID == fresh.propInfo.propId)), 89, 91);

        // A teleport leaves in the next batch whatever the accumulator, with delta 0, then pacing goes on.
        before = Settled(road);
        own.TeleportTo(new Vector3(50, 0, 0), Quaternion.Identity);
        road.Step();
        Assert.True(road.PumpUntil(() => road.Scene.Log.CountReceived(UpdateProp.protoID) > before));
        var teleport = road.Scene.Log.ReceivedOf<UpdateProp>().Skip(before).First().PropPoses.AsSpan().ToArray().Single(p => p.propID == id);
        Assert.Equal(Shell.TeleportTimeMS, teleport.deltaTime);
        Assert.Equal(50.0, teleport.otherPose[0].position.x);
        Assert.False(own.isTeleporting);
    }

    [Fact]
    public void AStillHostedPropAddsNoEntryButTheEmptyBatchStillLeaves()
    {
        using var road = SceneRoad.Attached();
        road.AddPeer("Other");
        var own = road.SpawnOwnProp(SceneRoad.ItemResource, PROP_TYPE.PROP_ITEM, Vector3.Zero);
        road.Step(10);
        int before = Settled(road);
        road.Step(20);
        Assert.True(road.PumpUntil(() => road.Scene.Log.CountReceived(UpdateProp.protoID) >= before + 20));
        Assert.All(road.Scene.Log.ReceivedOf<UpdateProp>().Skip(before).Take(20), b => Assert.Equal(0, b.PropPoses.Count));
        Assert.Equal(HostingState.Hosting, own.hostingState);
    }

    /// <summary>
    /// The pose batches the server has received once those in flight have landed (no frame runs meanwhile): a ping
    /// with a marker number is sent behind them on the same connection, and once the server has it, everything
    /// written before it has arrived too.
    /// </summary>
    private static int Settled(SceneRoad road)
    {
        var session = road.Proxy.Proxy.SceneSession!;
        ulong marker = ulong.MaxValue - (ulong)Interlocked.Increment(ref markers);
        session.Send(new ClientPingTestReq(marker, road.Proxy.Proxy.realtimeSinceStartup), important: true);
        Assert.True(
            Tests.Net.Pump.Until(() => road.Scene.Log.ReceivedOf<ClientPingTestReq>().Any(p => p.seqID == marker), session.UpdateLate),
            "the batches in flight did not land");
        return road.Scene.Log.CountReceived(UpdateProp.protoID);
    }

    private static void Move(SceneRoad road, int frames, params PropShell[] props)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var prop in props)
            {
                prop.WorldPos += new Vector3(0.01f, 0, 0);
            }

            road.Step();
        }
    }

    /// <summary>Runs only the scene connection's receive step, with real time between, until the condition holds; the game time stands still.</summary>
    private static void ReceiveWithoutFrames(SceneRoad road, Func<bool> condition)
    {
        var session = road.Proxy.Proxy.SceneSession!;
        Assert.True(Tests.Net.Pump.Until(condition, session.UpdateEarly), "the sample did not arrive");
    }
}
