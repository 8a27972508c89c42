using System.Numerics;
using Engine.Assets;
using Quillfrost.Gameplay;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// A sequence spawner on the real network road: a prop of this client on the scene test server, whose spawn
/// requests the server answers with new props, and which the server hands to a virtual peer and back mid-list.
/// Times are the game time of the stepped loop.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class SequenceSpawnerRoadTests
{
    private const uint WaveResource = 611;

    /// <summary>Two items, then one NPC (the road's two resources), half a second apart from 0.5 s after the start.</summary>
    private static SceneRoad Road()
    {
        var road = SceneRoad.Attached();
        var settings = new (string Key, string Json)[]
        {
            ("road_wave_items", $$"""{ "$type": "RandomSpawnScriptable", "MinCount": 2, "MaxCount": 2, "elements": [ { "resourceId": {{SceneRoad.ItemResource}}, "propType": "PROP_ITEM" } ] }"""),
            ("road_wave_npc", $$"""{ "$type": "RandomSpawnScriptable", "MinCount": 1, "MaxCount": 1, "elements": [ { "resourceId": {{SceneRoad.NpcResource}}, "propType": "PROP_NPC" } ] }"""),
            ("road_wave_group", """{ "$type": "RandomSpawnGroup", "spawns": [ "road_wave_items", "road_wave_npc" ] }"""),
            ("road_wave_option", """{ "$type": "SpawnOption", "playerCount": 1, "group": "road_wave_group" }"""),
            ("road_wave_sequence", """{ "$type": "SpawnSequence", "options": [ "road_wave_option" ] }"""),
            ("road_wave_pattern", """{ "$type": "LinearDelayPattern", "startTime": 0.5, "delayBetweenSpawn": 0.5, "spawn": "road_wave_sequence" }"""),
        };
        foreach (var (key, json) in settings)
        {
            Assets.Catalog.AddText(key, ContentKind.Settings, json);
        }

        road.AddTemplateResources("waves", (WaveResource, "road_wave", """
            { "name": "Wave", "components": [ { "$type": "BoxCollider", "Size": [2, 1, 2] },
              { "$type": "SequenceSpawner", "linearSpawn": [ "road_wave_pattern" ] } ] }
            """));
        road.Game.GameStarted = true;
        return road;
    }

    private static List<SpawnProp> Requests(SceneRoad road, uint spawner) =>
        [.. road.Scene.Log.ReceivedOf<SpawnProp>().Where(r => r.parent_propId == spawner)];

    [Fact]
    public void TheHostStartsOnTheTriggerSpawnsItsListAndAfterAHandOverAndBackGoesOnFromTheReplicatedValues()
    {
        using var road = Road();
        var peer = road.AddPeer("Peer");
        var own = road.SpawnOwnProp(WaveResource, PROP_TYPE.PROP_STATIC_OBJ, new Vector3(0f, 0f, 5f));
        uint id = own.propInfo.propId;
        var spawner = own.GetComponent<SequenceSpawner>()!;
        var run = Assert.Single(spawner.linearspawnRunTime);

        // Trigger-started: nothing before StartNow.
        road.PumpFor(1.0);
        Assert.Empty(Requests(road, id));
        spawner.StartNow();

        // The two items, then the list moves on to the NPC; the server answers each request with a prop of ours.
        Assert.True(road.PumpUntil(() => own.GetDataVar(run.orderIndexDataID, 0) == 1), "the first entry was not spent");
        Assert.Equal([SceneRoad.ItemResource, SceneRoad.ItemResource], Requests(road, id).Select(r => r.resourceId));
        Assert.True(road.PumpUntil(() => road.Scene.ChildPropsOf(id).Count == 2), "the server did not spawn the two items");
        Assert.All(Requests(road, id), r => Assert.Equal((short)1, r.server_assign_updater));

        // Handed to the peer at once: this client, a client now, sends nothing, though the NPC falls due.
        road.Scene.HandOver(id, peer.AvatarId);
        Assert.True(road.PumpUntil(() => !own.IsHost), "the prop was not handed over");
        road.PumpFor(1.5);
        Assert.Equal(2, Requests(road, id).Count);

        // The peer spawned the NPC and wrote it spent; handed back, this client goes on from those values: past
        // the end of its list, it spawns nothing more.
        peer.SendPropData(id, run.countDataID, 1, 0);
        peer.SendPropData(id, run.orderIndexDataID, 0, 2);
        Assert.True(road.PumpUntil(() => own.GetDataVar(run.orderIndexDataID, 0) == 2), "the peer's values did not arrive");
        road.Scene.HandOver(id, SceneRoad.AvatarId);
        Assert.True(road.PumpUntil(() => own.IsHost), "the prop was not handed back");
        road.PumpFor(1.5);
        Assert.Equal(2, Requests(road, id).Count);
    }
}
