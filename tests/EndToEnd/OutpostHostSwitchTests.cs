using System.Numerics;
using Quillfrost.Protocol;
using Quillfrost.TestServers;
using Xunit.Abstractions;

namespace Quillfrost.EndToEnd;

/// <summary>
/// The outpost mission (assets/scenes/mission_outpost.scene.json) played online by two real client processes, A and
/// B, of which A hosts every pre-placed prop and so the spawner and its zombies, the tank, the worm and the gun ships.
/// Mid-fight A leaves (its process stops, or its connection drops); the scene server hands A's props to B, and from
/// then on B's own simulation drives the monsters: B's scene report shows the zombies hosted there and walking to
/// B's body, B sends their walk and strike phases and their poses, and B's gun ships fire. A third player, a
/// virtual peer of the server without a body, stays in the scene throughout, so that a host alone with it still
/// sends its poses (a client alone in a scene sends none).
/// </summary>
[ExpectedDuration(36)]
public sealed class OutpostHostSwitchTests(ITestOutputHelper output)
{
    private const string Mission = "mission_outpost";

    /// <summary>The persistent id of the mission's zombie spawner.</summary>
    private const string SpawnerGuid = "3b6005e9-6cbf-5e06-ab41-ef96d1e3fa4c";

    /// <summary>
    /// Two missions on a shared machine walk slowly, and the mission's start comes whenever the lobby and the waiting
    /// room let it: every wait on the game gets this long.
    /// </summary>
    private static readonly TimeSpan GameTime = TimeSpan.FromMinutes(3);

    /// <summary>The persistent id of the first gun ship.</summary>
    private const string ShipGuid = "0cc5d991-df9b-4e32-9804-c161e923abb3";

    [Fact]
    public void WhenTheHostStopsMidFightTheOtherClientTakesTheMonstersOverAndItsSimulationDrivesThem() =>
        HostLeavesMidFight(leave: (a, _) => Assert.Equal(0, a.Stop()));

    [Fact]
    public void WhenTheHostsConnectionDropsMidFightTheOtherClientTakesTheMonstersOverAndItsSimulationDrivesThem() =>
        HostLeavesMidFight(leave: (_, connection) => connection.AbortiveClose());

    private void HostLeavesMidFight(Action<ClientProcess, TestConnection> leave)
    {
        using var world = new OnlineWorld();
        using var dataA = new ClientData();
        using var dataB = new ClientData();
        var scene = world.Scene;
        using var a = world.StartClient("client A", dataA, "--scene-report", "30");
        var connectionA = world.AttachedInWaitingRoom(a);
        using var b = world.StartClient("client B", dataB, "--scene-report", "30");
        world.StartMatchingAndAttach(b, world.WaitUntilReadyToMatch(b), 1);
        var connectionB = scene.Attached.Single(c => !ReferenceEquals(c, connectionA));
        Assert.True(world.WaitForState(b, connectionB, GameState.Started, 1), b.Tail());

        ulong avatarA = SceneTestServer.AvatarOf(connectionA)!.Value;
        ulong avatarB = SceneTestServer.AvatarOf(connectionB)!.Value;
        scene.HoldScenePropsUntilAllRegistered = true;
        scene.ScenePropHost = avatarA;
        scene.HandOverWhenOwnerLeaves = true;
        scene.ChangeScene(Mission);
        Assert.True(world.WaitForState(a, connectionA, GameState.Started, 2), a.Tail());
        Assert.True(world.WaitForState(b, connectionB, GameState.Started, 2), b.Tail());

        // The mission stays the scene: a client that comes back after a dropped connection asks for the waiting
        // room again, which would take B out of the fight.
        scene.Ignore(new ChangeSceneReq().ProtoID);
        scene.AddPeer("watcher");

        // A hosts the spawner, so A asks for the six zombies and hosts them; A's poses move them (B sends none), and
        // A's simulation sets them walking.
        Assert.True(a.WaitUntil(() => scene.ScenePropOf(SpawnerGuid) is not null, GameTime), "the spawner was not registered\n" + a.Tail());
        uint spawner = scene.ScenePropOf(SpawnerGuid)!.Value.PropId;
        Assert.True(a.WaitUntil(() => scene.ChildPropsOf(spawner).Count == 6, GameTime), "the zombies were not spawned\n" + a.Tail());
        var zombies = scene.ChildPropsOf(spawner);
        uint ship = scene.ScenePropOf(ShipGuid)!.Value.PropId;
        Assert.All(zombies.Append(ship), p => Assert.Contains(p, scene.PropsHostedBy(avatarA)));
        Assert.True(
            a.WaitUntil(() => zombies.All(z => Travelled(scene, connectionA, z) > 1f), GameTime),
            "A's poses do not move the zombies: " + Describe(scene, connectionA, zombies));
        Assert.All(zombies, z => Assert.Equal(0f, Travelled(scene, connectionB, z)));
        Assert.True(a.WaitUntil(() => PhasesSent(scene, connectionA, zombies, 0).Contains(9000), GameTime), "A's zombies did not start walking");
        Assert.True(a.WaitUntil(() => ShotsAskedBy(scene, connectionA).Count > 0, GameTime), "A's ships did not fire");
        uint bodyB = BodyOf(scene, avatarB);

        // B's body came from the waiting room into the mission with its health, full.
        Assert.True(b.WaitUntil(() => BodyHealth(b, bodyB).Count > 0, GameTime), "B's report shows no health of B's body\n" + b.Tail());
        var (fullHealth, maxHealth) = BodyHealth(b, bodyB)[0];
        Assert.True(maxHealth > 0 && fullHealth == maxHealth, $"B's body starts the mission at {fullHealth}/{maxHealth}");
        int frameAtLeave = SceneReportLine.Of(b)[^1].Frame;

        // Mid-fight A leaves; the scene server hands its props to B.
        int posesBefore = scene.ReceivedFrom<UpdateProp>(connectionB).Count;
        int statesBefore = scene.ReceivedFrom<MotionState>(connectionB).Count;
        int shotsBefore = ShotsAskedBy(scene, connectionB).Count;
        int reportsBefore = SceneReportLine.Of(b).Count;
        IReadOnlySet<uint> shotsOfA = new HashSet<uint>();
        Assert.True(a.WaitUntil(() => (shotsOfA = ShotsOf(scene, avatarA)).Count > 0, GameTime), "no shot of A's in flight");
        leave(a, connectionA);
        Assert.True(b.WaitUntil(() => zombies.Append(ship).All(z => scene.PropsHostedBy(avatarB).Contains(z)), GameTime), "the monsters were not handed to B");

        // B's simulation drives them now: B sends their walk and strike phases, and their poses, which move them.
        Assert.True(
            b.WaitUntil(() => PhasesSent(scene, connectionB, zombies, statesBefore).IsSupersetOf([9000, 9001]), GameTime),
            $"B sent no walk and strike phases of the zombies; phases sent: {string.Join(", ", PhasesSent(scene, connectionB, zombies, statesBefore))}\n{b.Tail()}");
        // A zombie that was already striking A near B's body may have little way left to go, so the walk is asked of
        // most of them, the reach of every one.
        int most = (zombies.Count / 2) + 1;
        Assert.True(
            b.WaitUntil(() => zombies.Count(z => Travelled(scene, connectionB, z, posesBefore) > 1f) >= most, GameTime),
            "B's poses do not move the zombies: " + Describe(scene, connectionB, zombies, posesBefore) + "\n" + b.Tail());

        // B's scene report shows them hosted there and walking up to B's body, where they stay at their reach.
        Assert.True(
            b.WaitUntil(
                () => zombies.All(z => HostedWalk(b, z, bodyB, reportsBefore) is { Left: < 2.5f })
                    && zombies.Count(z => HostedWalk(b, z, bodyB, reportsBefore) is { Walked: > 1f }) >= most,
                GameTime),
            "B's report does not show the zombies hosted and walking to B's body: "
                + string.Join("; ", zombies.Select(z => $"{z}: {HostedWalk(b, z, bodyB, reportsBefore)}")));

        // B's ships fly and fire: B flies the ship by its poses and asks for shot props of its own.
        Assert.True(b.WaitUntil(() => ShotsAskedBy(scene, connectionB).Count > shotsBefore, GameTime), "B's ships did not fire\n" + b.Tail());
        Assert.True(b.WaitUntil(() => Travelled(scene, connectionB, ship, posesBefore) > 1f, GameTime), "B does not fly the gun ship");

        // While A hosted the ships, a shot of A's that struck B's body was not A's to apply: A queued no hit for it.
        // B's ships' shots strike B's body and lower its health now: B hosts both the shooter and the struck body, so
        // B queues the hits (command 38), and B's report and its "LocalPlayerHealthChange" lines show the same loss.
        Assert.Empty(SimpleHitsOn(scene, connectionA, bodyB));
        Assert.True(
            b.WaitUntil(() => BodyHealth(b, bodyB, reportsBefore).Any(h => h.Health < maxHealth), GameTime),
            $"B's ships do not lower B's health: {string.Join(", ", BodyHealth(b, bodyB, reportsBefore).Select(h => h.Health).Distinct())}\n{b.Tail()}");
        Assert.NotEmpty(SimpleHitsOn(scene, connectionB, bodyB));
        int lowered = BodyHealth(b, bodyB, reportsBefore).First(h => h.Health < maxHealth).Health;
        var shares = SceneReportLine.HealthShares(b).Where(s => s.Frame > frameAtLeave).Select(s => s.Share).ToArray();
        Assert.Contains(shares, s => Math.Abs(s - ((float)lowered / maxHealth)) < 0.0015f);
        Assert.All(shares, s => Assert.InRange(s, 0f, 1f));
        output.WriteLine($"B's ships lowered B's health to {lowered}/{maxHealth}; shares after A left: {string.Join(", ", shares.Take(10))}");

        // A's shots in flight at its leaving came to B without their projectiles there: B removed them rather than leave them
        // hanging in the air.
        Assert.True(
            b.WaitUntil(() => !ShotsOf(scene, avatarB).Any(shotsOfA.Contains), GameTime),
            "A's shots stay on B: " + string.Join(", ", ShotsOf(scene, avatarB).Where(shotsOfA.Contains)));
        output.WriteLine("B took over: " + string.Join("; ", zombies.Select(z => $"{z}: {HostedWalk(b, z, bodyB, reportsBefore)}")));

        Assert.Equal(0, b.Stop());
        a.Stop();
        Assert.Empty(a.Faults());
        Assert.Empty(b.Faults());
    }

    /// <summary>The body prop of a player: the avatar prop it hosts.</summary>
    private static uint BodyOf(SceneTestServer scene, ulong avatarId)
    {
        lock (scene.Gate)
        {
            return scene.Props.Values.Single(p => p.info.propType == (sbyte)PROP_TYPE.PROP_AVATAR && p.state.updater_avatarID == avatarId).info.propId;
        }
    }

    /// <summary>The health and maximum of the body on each of the client's report lines after the given one.</summary>
    private static IReadOnlyList<(int Health, int Max)> BodyHealth(ClientProcess client, uint bodyId, int from = 0) =>
        SceneReportLine.Of(client).Skip(from)
            .Where(l => l.PropId == bodyId && l.Health is not null)
            .Select(l => (l.Health!.Value, l.MaxHealth!.Value))
            .ToArray();

    /// <summary>The simple hits (command 38) a connection queued for the prop.</summary>
    private static IEnumerable<PropCommand> SimpleHitsOn(SceneTestServer scene, TestConnection connection, uint propId) =>
        scene.ReceivedFrom<ReplicatePropCommand>(connection)
            .Where(r => r.propID == propId)
            .SelectMany(r => r.commands.AsSpan().ToArray())
            .Where(c => c.command == (ushort)PROP_COMMAND.PROP_HIT_SIMPLE);

    /// <summary>The shot props a connection asked for (projectile props, prop type 4).</summary>
    private static IReadOnlyList<SpawnProp> ShotsAskedBy(SceneTestServer scene, TestConnection connection) =>
        scene.ReceivedFrom<SpawnProp>(connection).Where(p => p.propType == (short)PROP_TYPE.PROP_ECS).ToArray();

    /// <summary>The ids of the shot props alive on the server that the avatar hosts.</summary>
    private static IReadOnlySet<uint> ShotsOf(SceneTestServer scene, ulong avatarId)
    {
        lock (scene.Gate)
        {
            return scene.Props.Values.Where(p => p.info.propType == (sbyte)PROP_TYPE.PROP_ECS && p.state.updater_avatarID == avatarId).Select(p => p.info.propId).ToHashSet();
        }
    }

    /// <summary>The layer-0 phases a connection sent for the props, from the given state on, distinct.</summary>
    private static HashSet<int> PhasesSent(SceneTestServer scene, TestConnection connection, IReadOnlyList<uint> propIds, int from) =>
        scene.ReceivedFrom<MotionState>(connection).Skip(from)
            .Where(m => propIds.Contains(m.propId) && m.AnimatorStates.Count > 0)
            .Select(m => m.AnimatorStates[0].MotionPhase)
            .ToHashSet();

    /// <summary>
    /// From the client's report lines after the given one on which it hosts the prop: how far the prop went from its
    /// first such line, and how far from the body it is on its last; none before the client reports it hosted.
    /// </summary>
    private static (float Walked, float Left)? HostedWalk(ClientProcess client, uint propId, uint bodyId, int from)
    {
        var lines = SceneReportLine.Of(client).Skip(from).ToArray();
        var hosted = lines.Where(l => l.PropId == propId && l.Host).ToArray();
        var body = lines.LastOrDefault(l => l.PropId == bodyId);
        if (hosted.Length == 0 || body is null)
        {
            return null;
        }

        return (hosted.Max(l => Vector3.Distance(l.Position, hosted[0].Position)), Vector3.Distance(hosted[^1].Position, body.Position));
    }

    /// <summary>How far the farthest-moving pose entry of a prop went in the pose batches a connection sent.</summary>
    private static float Travelled(SceneTestServer scene, TestConnection connection, uint propId, int from = 0)
    {
        var byIndex = new Dictionary<int, (Vector3 First, Vector3 Last)>();
        foreach (var update in scene.ReceivedFrom<UpdateProp>(connection).Skip(from))
        {
            foreach (var pose in update.PropPoses.AsSpan())
            {
                if (pose.propID != propId)
                {
                    continue;
                }

                foreach (var entry in pose.otherPose.AsSpan())
                {
                    var at = new Vector3((float)entry.position.x, (float)entry.position.y, (float)entry.position.z);
                    byIndex[entry.index] = byIndex.TryGetValue(entry.index, out var seen) ? (seen.First, at) : (at, at);
                }
            }
        }

        return byIndex.Count == 0 ? 0f : byIndex.Values.Max(v => Vector3.Distance(v.First, v.Last));
    }

    private static string Describe(SceneTestServer scene, TestConnection connection, IReadOnlyList<uint> propIds, int from = 0) =>
        string.Join(", ", propIds.Select(p => $"{p}: {Travelled(scene, connection, p, from):0.00} m"));
}
