using System.Numerics;
using Engine.Physics;
using Engine.Random;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The timed spawners on a prop built as the registry builds it: the lists each peer draws, the progress in the
/// prop's data blocks, the spawn requests the host sends, and a new host that goes on from the blocks.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class SequenceSpawnerTests
{
    private const uint A = 301;
    private const uint B = 302;
    private const uint SpawnerId = 40;

    private static RandomSpawnScriptable One(uint resource, ushort count) => new()
    {
        MinCount = count,
        MaxCount = count,
        elements = [new RandomSpawnScriptable.Element { resourceId = resource, weight = 1, propType = PROP_TYPE.PROP_NPC }],
    };

    /// <summary>A pattern over the list (A×2, B×1) for one player or more.</summary>
    private static LinearDelayPattern Pattern(float start, float delay, params RandomSpawnScriptable[] tables) => new()
    {
        startTime = start,
        delayBetweenSpawn = delay,
        spawn = new SpawnSequence { options = [new SpawnOption { playerCount = 1, group = new RandomSpawnGroup { spawns = tables } }] },
    };

    private static (NetObjHost Net, PropShell Prop, SequenceSpawner Spawner) Rig(
        bool triggerOnly, HostingState hosting, params LinearDelayPattern[] patterns)
    {
        var net = NetObjHost.Create();
        EngineRandom.InitState(77);
        GameRunTime.Instance!.SetGameDataProvider(new ScriptedSpawnGame { Players = 1 });
        SequenceSpawner? spawner = null;
        var prop = NetObjHost.MakeProp(PROP_TYPE.PROP_STATIC_OBJ, SpawnerId, hosting, o =>
        {
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(4f, 2f, 6f);
            spawner = o.AddComponent<SequenceSpawner>();
            spawner.startByTriggerOnly = triggerOnly;
            spawner.linearSpawn = patterns;
        }, "sequence");
        prop.Transform.Position = new Vector3(10f, 0f, 0f);
        return (net, prop, spawner!);
    }

    private static List<SpawnProp> Requests(NetObjHost net) => [.. net.Server.OfType<SpawnProp>()];

    [Fact]
    public void APatternReleasesOneUnitPerDelayAfterItsStartEntryAfterEntry()
    {
        var (net, prop, spawner) = Rig(false, HostingState.Hosting, Pattern(10f, 2f, One(A, 2), One(B, 1)));
        using var _ = net;
        var run = Assert.Single(spawner.linearspawnRunTime);
        Assert.Equal([(A, 2), (B, 1)], run.spawnDataArray.AsSpan().ToArray().Select(e => (e.resourceId, (int)e.count)));

        // Blocks: the prop's own first, then the pattern's order block and count block, with the starting values.
        Assert.Equal((1, 2), (run.orderIndexDataID, run.countDataID));
        Assert.Equal((0, 2, 1), (prop.GetDataVar(1, 0), prop.GetDataVar(2, 0), prop.GetDataVar(2, 1)));

        var spawned = new List<(float Time, uint Resource)>();
        int order = -1;
        var movedAt = new List<float>();
        for (int step = 0; step <= 600; step++)
        {
            // Steps of 0.03 s off the whole hundredths, so no step falls on a due time.
            float now = 0.01f + (step * 0.03f);
            int before = Requests(net).Count;
            spawner.UpdateSpawn(now);
            if (Requests(net).Count > before)
            {
                spawned.Add((now, Requests(net)[^1].resourceId));
            }

            if (prop.GetDataVar(run.orderIndexDataID, 0) != order)
            {
                order = prop.GetDataVar(run.orderIndexDataID, 0);
                movedAt.Add(now);
            }
        }

        // A just after 10 s and 12 s; the step after the second A moves to B (nothing spawns in it); B is due 2 s
        // after the second A and spawns in the first step past it; then the list is done.
        Assert.Equal([A, A, B], spawned.Select(s => s.Resource));
        Assert.Equal(10.03f, spawned[0].Time, 3);
        Assert.Equal(12.04f, spawned[1].Time, 3);
        Assert.Equal(12.07f, movedAt[1], 3);
        Assert.Equal(14.05f, spawned[2].Time, 3);
        Assert.Equal(2, prop.GetDataVar(run.orderIndexDataID, 0));

        var first = Requests(net)[0];
        Assert.Equal(((ulong)SpawnerId, (short)1, (short)PROP_TYPE.PROP_NPC, spawner.SceneObject.InstanceId), (first.parent_propId, first.server_assign_updater, first.propType, first.spawner_instId));
        Assert.Equal(3, spawner.SpawnedCount);

        // Inside the box's extent around the spawner, flattened to its plane.
        var at = new Vector3((float)first.Pos.x, (float)first.Pos.y, (float)first.Pos.z);
        Assert.InRange(at.X, 8f, 12f);
        Assert.InRange(at.Z, -3f, 3f);
        Assert.Equal(0f, at.Y, 3);
    }

    [Fact]
    public void ATriggerStartedSpawnerWaitsForStartNowAndCountsFromTheRoundedSecond()
    {
        var (net, prop, spawner) = Rig(true, HostingState.Hosting, Pattern(0.5f, 1f, One(A, 3)));
        using var _ = net;
        Assert.Equal(1, spawner.spawnStartedDataHandle);
        net.Step(150);
        Assert.Empty(Requests(net));
        Assert.False(spawner.Started);

        float startedAt = Time.GameTime;
        spawner.StartNow();
        int second = (int)Math.Round(startedAt, MidpointRounding.ToEven);
        Assert.Equal((1, second), (prop.GetDataVar(spawner.spawnStartedDataHandle, 0), prop.GetDataVar(spawner.spawnStartedDataHandle, 1)));

        float last = Time.GameTime;
        while (Requests(net).Count == 0 && Time.GameTime < startedAt + 5f)
        {
            last = Time.GameTime;
            net.Step();
        }

        // The first unit came in the step that passed half a second after the stored second.
        Assert.Single(Requests(net));
        Assert.True(Time.GameTime - second > 0.5f, $"spawned at {Time.GameTime}, start second {second}");
        Assert.True(last - second <= 0.5f + (2 * Time.FixedDeltaTime), $"late: {last} after start second {second}");
    }

    [Fact]
    public void AClientSendsNothingAndANewHostGoesOnFromTheBlocksWithItsOwnList()
    {
        // Two random elements, so each peer's drawn list differs; what a new host spawns is from its own list.
        var table = new RandomSpawnScriptable
        {
            MinCount = 4,
            MaxCount = 4,
            allowSameTwice = true,
            elements = [new() { resourceId = A, weight = 1 }, new() { resourceId = B, weight = 1 }],
        };
        var (net, prop, spawner) = Rig(false, HostingState.Client, Pattern(0f, 0.1f, table));
        using var _ = net;
        var run = Assert.Single(spawner.linearspawnRunTime);
        var list = run.spawnDataArray.AsSpan().ToArray();
        Assert.True(list.Length >= 2, "the list must have a second entry for this test");

        for (int step = 0; step < 100; step++)
        {
            spawner.UpdateSpawn(step * 0.02f);
        }

        net.Step(20);
        Assert.Empty(Requests(net));

        // The old host had spawned the whole first entry and one unit of the second; its values arrive here.
        Assert.True(prop.ApplyReceivedDataVar(run.orderIndexDataID, 0, 1));
        Assert.True(prop.ApplyReceivedDataVar(run.countDataID, 0, 0));
        Assert.True(prop.ApplyReceivedDataVar(run.countDataID, 1, list[1].count - 1));
        prop.StartHosting();
        Assert.True(prop.IsHost);
        for (int step = 100; step < 400; step++)
        {
            spawner.UpdateSpawn(step * 0.02f);
        }

        // The new host spawned the rest of entry 1 from its own list, then the entries after it, and stopped at the end.
        var expected = new List<uint>();
        expected.AddRange(Enumerable.Repeat(list[1].resourceId, list[1].count - 1));
        foreach (var entry in list.Skip(2))
        {
            expected.AddRange(Enumerable.Repeat(entry.resourceId, entry.count));
        }

        Assert.Equal(expected, Requests(net).Select(r => r.resourceId));
        Assert.Equal(list.Length, prop.GetDataVar(run.orderIndexDataID, 0));
    }

    [Fact]
    public void PatternsWithoutAListAreDroppedButKeepTheirBlocksSoLaterIdsAgree()
    {
        var empty = new LinearDelayPattern { startTime = 0f, delayBetweenSpawn = 1f, spawn = new SpawnSequence { options = [new SpawnOption { playerCount = 5, group = new RandomSpawnGroup { spawns = [One(A, 1)] } }] } };
        var (net, _, spawner) = Rig(true, HostingState.Hosting, empty, null!, Pattern(0f, 1f, One(B, 1)));
        using var _ = net;

        // Start block 1; then two blocks per pattern, kept or not: the kept third pattern has blocks 6 and 7.
        var run = Assert.Single(spawner.linearspawnRunTime);
        Assert.Equal((B, 6, 7), (run.spawnDataArray[0].resourceId, (int)run.orderIndexDataID, (int)run.countDataID));
    }

    [Fact]
    public void AFormationSpawnerReleasesItsUnitsAtItsOwnPositionTurnedAsItIs()
    {
        var net = NetObjHost.Create();
        using var _ = net;
        GameRunTime.Instance!.SetGameDataProvider(new ScriptedSpawnGame { Players = 1 });
        FormationSpawner? formation = null;
        var prop = NetObjHost.MakeProp(PROP_TYPE.PROP_STATIC_OBJ, SpawnerId, HostingState.Hosting, o =>
        {
            formation = o.AddComponent<FormationSpawner>();
            formation.linearSpawn = [Pattern(1f, 1f, One(A, 2))];
        }, "formation");
        prop.Transform.SetPositionAndRotation(new Vector3(3f, 2f, 1f), Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f));

        // Blocks as the sequence spawner's, without a start block.
        Assert.Equal((1, 2), (formation!.linearspawnRunTime[0].orderIndexDataID, formation.linearspawnRunTime[0].countDataID));
        foreach (float now in new[] { 0.5f, 1.1f, 1.5f, 2.2f, 2.4f })
        {
            formation.UpdateSpawn(now);
        }

        var sent = Requests(net);
        Assert.Equal(2, sent.Count);
        Assert.All(sent, r => Assert.Equal((3.0, 2.0, 1.0), (Math.Round(r.Pos.x, 3), Math.Round(r.Pos.y, 3), Math.Round(r.Pos.z, 3))));
        var turn = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
        Assert.Equal(turn.Y, sent[0].Rot.y, 3);
    }
}
