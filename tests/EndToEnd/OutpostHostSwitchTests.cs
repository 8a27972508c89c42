using System.Numerics;
using Quillfrost.Protocol;
using Quillfrost.TestServers;
using Xunit.Abstractions;

namespace Quillfrost.EndToEnd;

/// <summary>
/// The outpost mission (assets/scenes/mission_outpost.scene.json) played online by two real client processes, A and
/// B, of which A hosts every pre-placed prop and so the spawner and its zombies, the tank, the worm and the gun ships.
/// Mid-fight A leaves; the scene server hands A's props to B, and from then on B's own simulation drives the
/// monsters: B sends their poses and their animation phases, and the ships that B now hosts fire at B's body.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class OutpostHostSwitchTests(ITestOutputHelper output)
{
    private const string Mission = "mission_outpost";

    /// <summary>The persistent id of the mission's zombie spawner.</summary>
    private const string SpawnerGuid = "3b6005e9-6cbf-5e06-ab41-ef96d1e3fa4c";

    /// <summary>The persistent id of the first gun ship.</summary>
    private const string ShipGuid = "0cc5d991-df9b-4e32-9804-c161e923abb3";

    [Fact]
    public void WhenTheHostStopsMidFightTheOtherClientTakesTheMonstersOverAndItsSimulationDrivesThem()
    {
        using var world = new OnlineWorld();
        using var dataA = new ClientData();
        using var dataB = new ClientData();
        var scene = world.Scene;

        // Both attach straight into the mission, so each spawns the mission's own avatar (with health and a collider)
        // rather than carrying the waiting room's body in. A attaches first and hosts every pre-placed prop.
        scene.ChangeScene(Mission);
        scene.HandOverWhenOwnerLeaves = true;
        using var a = world.StartClient("client A", dataA, "--scene-report", "60");
        var lobbyA = world.WaitUntilReadyToMatch(a);
        using var b = world.StartClient("client B", dataB, "--scene-report", "60");
        var lobbyB = world.WaitUntilReadyToMatch(b);
        world.StartMatchingAndAttach(a, lobbyA, 0);
        var connectionA = world.AttachedClient(0);
        ulong avatarA = SceneTestServer.AvatarOf(connectionA)!.Value;
        scene.ScenePropHost = avatarA;
        world.StartMatchingAndAttach(b, lobbyB, 1);
        var connectionB = scene.Attached.Single(c => !ReferenceEquals(c, connectionA));
        ulong avatarB = SceneTestServer.AvatarOf(connectionB)!.Value;
        Assert.True(world.WaitForState(a, connectionA, GameState.Started, scene.SceneToken), a.Tail());
        Assert.True(world.WaitForState(b, connectionB, GameState.Started, scene.SceneToken), b.Tail());

        // A third player watches from the server (a virtual peer without a body), so that the hosts send their poses
        // even when A has gone: a client alone in a scene sends none.
        scene.AddPeer("watcher");

        // A hosts the spawner, so A asks for the six zombies and hosts them; its poses move them.
        Assert.True(a.WaitUntil(() => scene.ScenePropOf(SpawnerGuid) is not null, OnlineWorld.Patience), "the spawner was not registered\n" + string.Join("\n", a.Lines.Where(l => !l.Text.Contains("Scene report", StringComparison.Ordinal)).Select(l => l.ToString())));
        uint spawner = scene.ScenePropOf(SpawnerGuid)!.Value.PropId;
        Assert.True(a.WaitUntil(() => scene.ChildPropsOf(spawner).Count == 6, OnlineWorld.Patience), "the zombies were not spawned\n" + a.Tail());
        var zombies = scene.ChildPropsOf(spawner);
        Assert.All(zombies, z => Assert.Contains(z, scene.PropsHostedBy(avatarA)));
        Assert.True(
            a.WaitUntil(() => zombies.All(z => Travelled(scene, connectionA, z) > 1f), OnlineWorld.Patience),
            "A's poses do not move the zombies: " + Describe(scene, connectionA, zombies));
        Assert.All(zombies, z => Assert.Equal(0f, Travelled(scene, connectionB, z)));
        uint bodyB = BodyOf(scene, connectionB);

        // Mid-fight A stops; the scene server hands its props to B.
        int posesBefore = scene.ReceivedFrom<UpdateProp>(connectionB).Count;
        int statesBefore = scene.ReceivedFrom<MotionState>(connectionB).Count;
        int commandsBefore = scene.ReceivedFrom<ReplicatePropCommand>(connectionB).Count;
        Assert.Equal(0, a.Stop());
        Assert.True(b.WaitUntil(() => zombies.All(z => scene.PropsHostedBy(avatarB).Contains(z)), OnlineWorld.Patience), "the zombies were not handed to B");
        Assert.Empty(scene.PropsHostedBy(avatarA));

        // B's simulation drives them now: B sends their walk and strike phases, and their poses, which move them.
        Assert.True(
            b.WaitUntil(() => PhasesSent(scene, connectionB, zombies, statesBefore).Contains(9001), OnlineWorld.Patience),
            $"B sent no strike phase of a zombie; phases sent: {string.Join(", ", PhasesSent(scene, connectionB, zombies, statesBefore))}\n{b.Tail()}");
        Assert.Contains(9000, PhasesSent(scene, connectionB, zombies, statesBefore));
        Assert.True(
            b.WaitUntil(() => zombies.All(z => Travelled(scene, connectionB, z, posesBefore) > 1f), OnlineWorld.Patience),
            "B's poses do not move the zombies: " + Describe(scene, connectionB, zombies, posesBefore) + "\n" + b.Tail());

        // The gun ships fly and fire on B's simulation now: B's own shots hit B's body (command 38 on it, from B).
        Assert.True(
            b.WaitUntil(() => HitsOn(scene, connectionB, bodyB, commandsBefore) > 0, OnlineWorld.Patience),
            $"B's simulation did not hit B's body {bodyB}: B asked for {Shots(scene, connectionB, commandsBefore)} shots, A for {Shots(scene, connectionA, 0)}; hits sent by A: {HitsSent(scene, connectionA)}, by B: {HitsSent(scene, connectionB)}; ship moved {Travelled(scene, connectionB, scene.ScenePropOf(ShipGuid)!.Value.PropId, posesBefore):0.00}\n" + string.Join("\n", b.Lines.Where(l => l.Text.Contains("Scene report", StringComparison.Ordinal) && !l.Text.Contains("Crawler", StringComparison.Ordinal)).TakeLast(60).Select(l => l.Text)));
        uint ship = scene.ScenePropOf(ShipGuid)!.Value.PropId;
        Assert.True(Travelled(scene, connectionB, ship, posesBefore) > 1f, "B does not fly the gun ship");
        output.WriteLine(Describe(scene, connectionB, zombies, posesBefore));

        Assert.Equal(0, b.Stop());
        Assert.Empty(a.Faults());
        Assert.Empty(b.Faults());
    }

    /// <summary>The body prop of a connection's player: the avatar prop it spawned.</summary>
    private static uint BodyOf(SceneTestServer scene, TestConnection connection)
    {
        uint body = 0;
        Assert.True(
            SpinWait.SpinUntil(
                () => (body = scene.Props.Values.Where(p => p.info.propType == (sbyte)PROP_TYPE.PROP_AVATAR && p.state.updater_avatarID == SceneTestServer.AvatarOf(connection)).Select(p => p.info.propId).FirstOrDefault()) != 0,
                OnlineWorld.Patience),
            "no body prop");
        return body;
    }

    /// <summary>The simple hits (command 38) a connection sent on a prop, from the given batch on.</summary>
    private static int HitsOn(SceneTestServer scene, TestConnection connection, uint propId, int from) =>
        scene.ReceivedFrom<ReplicatePropCommand>(connection).Skip(from)
            .Where(r => r.propID == propId)
            .Sum(r => r.commands.AsSpan().ToArray().Count(c => c.command == (ushort)PROP_COMMAND.PROP_HIT_SIMPLE));

    private static int Shots(SceneTestServer scene, TestConnection connection, int from) =>
        scene.ReceivedFrom<SpawnProp>(connection).Count(p => p.propType == (int)PROP_TYPE.PROP_ECS);

    private static string HitsSent(SceneTestServer scene, TestConnection connection) =>
        string.Join(" ", scene.ReceivedFrom<ReplicatePropCommand>(connection)
            .SelectMany(r => r.commands.AsSpan().ToArray().Where(c => c.command == (ushort)PROP_COMMAND.PROP_HIT_SIMPLE).Select(_ => r.propID))
            .GroupBy(p => p).Select(g => $"{g.Key}x{g.Count()}"));

    /// <summary>The layer-0 phases a connection sent for the props, from the given state on, distinct.</summary>
    private static IReadOnlySet<int> PhasesSent(SceneTestServer scene, TestConnection connection, IReadOnlyList<uint> propIds, int from) =>
        scene.ReceivedFrom<MotionState>(connection).Skip(from)
            .Where(m => propIds.Contains(m.propId) && m.AnimatorStates.Count > 0)
            .Select(m => m.AnimatorStates[0].MotionPhase)
            .ToHashSet();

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
