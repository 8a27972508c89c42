using System.Numerics;
using Engine.Logging;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;
using Quillfrost.TestServers;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The networked conditions on the real network road: a client attached to the scene test server, whose virtual
/// peers host props and send their commands and data values as a real second and third client would.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class TriggerRoadTests
{
    private const uint GateResource = 601;
    private const uint CounterResource = 602;

    /// <summary>A gate of two conditions, a (one success) and b (two).</summary>
    private const string GateTemplate = """
        { "name": "Gate", "components": [ { "$type": "EventTriggerConditions", "conditions": [
            { "conditionName": "a" }, { "conditionName": "b", "requiredSuccessCount": 2 } ] } ] }
        """;

    /// <summary>A counter in data blocks: fires twice, when a (one success) and b (two) are met.</summary>
    private const string CounterTemplate = """
        { "name": "Counter", "components": [ { "$type": "EventTriggerConditionV2", "RepeatCount": 2, "conditions": [
            { "conditionName": "a" }, { "conditionName": "b", "requiredSuccessCount": 2 } ] } ] }
        """;

    private static SceneRoad Road()
    {
        var road = SceneRoad.Attached();
        road.AddTemplateResources("rules", (GateResource, "rules_gate", GateTemplate), (CounterResource, "rules_counter", CounterTemplate));
        return road;
    }

    private static byte[] Condition(string name, bool success)
    {
        var meta = new ArrayBuffer();
        TriggerConditionPayload.WriteCondition(meta, name, success);
        return meta.AsSpan().ToArray();
    }

    /// <summary>Kind 0 with the name's count as given, followed by as many bytes as <paramref name="present"/> says.</summary>
    private static byte[] CountedName(int count, int present) =>
        [0, .. BitConverter.GetBytes(count), .. Enumerable.Repeat((byte)'n', present), 1];

    [Fact]
    public void ConditionsMetByThePeersCommandsFireTheFinalEventOnceAndARemovalKeepsItFired()
    {
        using var road = Road();
        var host = road.AddPeer("Host");
        var other = road.AddPeer("Other");
        uint id = host.SpawnProp(GateResource, PROP_TYPE.PROP_STATIC_OBJ, Vector3.Zero);
        var gate = road.WaitForProp(id).GetComponent<EventTriggerConditions>()!;
        int fired = 0;
        gate.finalEvent_RPC.AddListener(() => fired++);

        // Commands from either peer count on this client; the final event waits for the third.
        host.SendCommand(id, (ushort)PROP_COMMAND.PROP_TRIGGER_CONDITION, Condition("a", true));
        other.SendCommand(id, (ushort)PROP_COMMAND.PROP_TRIGGER_CONDITION, Condition("b", true));
        Assert.True(road.PumpUntil(() => gate.ConditionMetCount == 1 && gate.conditions[1].requiredSuccessCount == 1));
        Assert.Equal(0, fired);
        host.SendCommand(id, (ushort)PROP_COMMAND.PROP_TRIGGER_CONDITION, Condition("b", true));
        Assert.True(road.PumpUntil(() => fired == 1));
        Assert.True(gate.triggered);

        // A fourth success changes nothing; a removal of a lowers the count and the event stays fired.
        host.SendCommand(id, (ushort)PROP_COMMAND.PROP_TRIGGER_CONDITION, Condition("b", true));
        host.SendCommand(id, (ushort)PROP_COMMAND.PROP_TRIGGER_CONDITION, Condition("a", false));
        Assert.True(road.PumpUntil(() => gate.ConditionMetCount == 1));
        Assert.Equal((1, true, false), (fired, gate.triggered, gate.conditions[0].done));

        // Met again with one more success, the final event still fires no second time.
        host.SendCommand(id, (ushort)PROP_COMMAND.PROP_TRIGGER_CONDITION, Condition("a", true));
        Assert.True(road.PumpUntil(() => gate.ConditionMetCount == 2));
        road.PumpFor(0.1);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void TheHostsNetCallsRunOnItsOwnCopyOnlyWithTheEchoAndAClientsSendNothing()
    {
        using var road = Road();
        var peer = road.AddPeer("Peer");
        var own = road.SpawnOwnProp(GateResource, PROP_TYPE.PROP_STATIC_OBJ, Vector3.Zero);
        var gate = own.GetComponent<EventTriggerConditions>()!;
        int fired = 0, met = 0;
        gate.finalEvent_RPC.AddListener(() => fired++);
        gate.triggerOnMet_RPC.AddListener(() => met++);

        gate.TriggerCondition_NET("a");
        gate.TriggerCondition_NET("b");
        gate.TriggerCondition_NET("b");
        gate.TriggerOnMet_NET();
        Assert.Equal(0, gate.ConditionMetCount);
        Assert.True(road.PumpUntil(() => fired == 1 && met == 1));
        var sent = road.Scene.Log.ReceivedOf<ReplicatePropCommand>().Where(r => r.propID == own.propInfo.propId)
            .SelectMany(r => r.commands.AsSpan().ToArray()).Select(c => c.meta.AsSpan().ToArray()).ToArray();
        Assert.Equal([Condition("a", true), Condition("b", true), Condition("b", true), [1]], sent);

        // The peer's prop: this client does not host it, so its calls send nothing.
        uint theirs = peer.SpawnProp(GateResource, PROP_TYPE.PROP_STATIC_OBJ, Vector3.Zero);
        var remote = road.WaitForProp(theirs).GetComponent<EventTriggerConditions>()!;
        int before = road.Scene.Log.CountReceived(ReplicatePropCommand.protoID);
        remote.TriggerCondition_NET("a");
        remote.TriggerRemoveCondition_NET("a");
        remote.TriggerOnMet_NET();
        road.PumpFor(0.2);
        Assert.Equal(before, road.Scene.Log.CountReceived(ReplicatePropCommand.protoID));
        Assert.Equal(0, remote.ConditionMetCount);
    }

    [Fact]
    public void UnknownKindsAreIgnoredAndBadNameLengthsAreLoggedAndSkippedWhileLaterCommandsRun()
    {
        using var road = Road();
        using var log = Log.Capture();
        var host = road.AddPeer("Host");
        road.AddPeer("Other");
        uint id = host.SpawnProp(GateResource, PROP_TYPE.PROP_STATIC_OBJ, Vector3.Zero);
        var gate = road.WaitForProp(id).GetComponent<EventTriggerConditions>()!;

        host.SendCommand(id, (ushort)PROP_COMMAND.PROP_TRIGGER_CONDITION, [9]);
        host.SendCommand(id, (ushort)PROP_COMMAND.PROP_TRIGGER_CONDITION, CountedName(-1, 4));
        host.SendCommand(id, (ushort)PROP_COMMAND.PROP_TRIGGER_CONDITION, CountedName(1_000_000, 4));
        host.SendCommand(id, (ushort)PROP_COMMAND.PROP_TRIGGER_CONDITION, CountedName(257, 257));
        host.SendCommand(id, (ushort)PROP_COMMAND.PROP_TRIGGER_CONDITION, Condition("a", true));
        Assert.True(road.PumpUntil(() => gate.ConditionMetCount == 1), "the valid command after the bad ones did not run");

        var errors = log.Messages.Where(m => m.StartsWith("cmd - 34 error", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
            [
                // The first failing command of a number is told in full; the next ones are summed up, at most
                // one line in ten seconds, so a flood of bad payloads cannot flood the log.
                $"cmd - 34 error negative string length at byte 1 pid {id}",
                $"cmd - 34 error string longer than its field allows at byte 1 pid {id} (1 more failing commands since the last line, the first of each number told in full)",
            ],
            errors);
        Assert.Equal(1, gate.ConditionMetCount);
    }

    [Fact]
    public void TheDataBlockCounterFiresOnThePeerWhenTheLoweredRepeatCountArrivesAndANewHostGoesOnFromTheBlocks()
    {
        using var road = Road();
        var host = road.AddPeer("Host");
        road.AddPeer("Other");
        uint id = host.SpawnProp(CounterResource, PROP_TYPE.PROP_STATIC_OBJ, Vector3.Zero);
        var prop = road.WaitForProp(id);
        var counter = prop.GetComponent<EventTriggerConditionV2>()!;
        int fired = 0;
        counter.finalEvent_RPC.AddListener(() => fired++);

        // The blocks follow the prop's own: the trigger block, then the success block; the spawn put the full counts in.
        Assert.Equal((1, 2), (counter.triggerDataId, counter.successCountDataId));
        Assert.Equal((2, 1, 2), (prop.GetDataVar(1, 0), prop.GetDataVar(2, 0), prop.GetDataVar(2, 1)));

        // The host's own reset arrives unchanged (nothing fires); then its successes: a met, b half-way.
        host.SendPropData(id, 1, 0, 2);
        host.SendPropData(id, 2, 0, 0);
        host.SendPropData(id, 2, 1, 1);
        Assert.True(road.PumpUntil(() => counter.ConditionMetCount == 1));
        Assert.Equal(0, fired);

        // The host fired: the counts go back and the repeat count comes down, which fires here.
        host.SendPropData(id, 2, 0, 1);
        host.SendPropData(id, 2, 1, 2);
        host.SendPropData(id, 1, 0, 1);
        Assert.True(road.PumpUntil(() => fired == 1));
        Assert.Equal(0, counter.ConditionMetCount);

        // The client's calls do nothing while the peer hosts.
        counter.Trigger_HOST("a");
        Assert.Equal(1, prop.GetDataVar(2, 0));

        // A success of a arrives, then the prop is handed to this client, which goes on from the blocks it holds:
        // two successes of b meet every condition, and it fires the second and last time itself.
        host.SendPropData(id, 2, 0, 0);
        Assert.True(road.PumpUntil(() => counter.ConditionMetCount == 1));
        road.Scene.HandOver(id, SceneRoad.AvatarId);
        Assert.True(road.PumpUntil(() => prop.IsHost), "the prop was not handed over");
        counter.Trigger_HOST("b");
        Assert.Equal((1, 1), (prop.GetDataVar(2, 1), fired));
        counter.Trigger_HOST("b");
        Assert.Equal((2, 0, 0), (fired, prop.GetDataVar(1, 0), counter.ConditionMetCount));

        // Spent: later successes are ignored, and what the new host wrote reached the server for the others.
        counter.Trigger_HOST("a");
        counter.Trigger_HOST("b");
        counter.Trigger_HOST("b");
        Assert.Equal(2, fired);
        Assert.True(road.PumpUntil(() => Written(road.Scene, id).Contains((1, 0, 0))), "the spent repeat count was not sent");
        Assert.Contains((2, 1, 0), Written(road.Scene, id));
    }

    /// <summary>The (block, index, value) writes the client sent for the prop, in order.</summary>
    private static List<(int Block, int Index, int Value)> Written(SceneTestServer scene, uint propId) =>
        scene.Log.ReceivedOf<PropIntDatas_Set>().Where(s => s.propId == propId)
            .SelectMany(s => s.Stats.AsSpan().ToArray())
            .SelectMany(c => c.Stats.AsSpan().ToArray().Select(v => ((int)c.componentId, (int)v.statType, v.value)))
            .ToList();
}
