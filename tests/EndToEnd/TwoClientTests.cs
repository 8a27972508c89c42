using System.Globalization;
using System.Text.RegularExpressions;
using Quillfrost.Protocol;
using Quillfrost.TestServers;

namespace Quillfrost.EndToEnd;

/// <summary>Two real client processes in one scene.</summary>
[ExpectedDuration(10)]
public sealed partial class TwoClientTests
{
    /// <summary>The persistent id of the mission's pre-placed supply spawner (assets/scenes/mission_frostfield.scene.json).</summary>
    private const string SpawnerGuid = "51cdffd9-938e-46fb-b8d5-2a0e720999c3";

    private const string SpawnerName = "Supply Spawner";

    /// <summary>The persistent id of the mission's main timeline (the same scene file).</summary>
    private const string TimelineGuid = "008199ae-2099-4e67-84f8-91ed8b1b03fd";

    /// <summary>Both clients report their props every ten frames, where each holds them.</summary>
    private static readonly string[] ReportSwitch = ["--scene-report", "10"];

    [Fact]
    public void TwoClientsPlayTheMissionTogetherSeeingEachOthersPlayerAndAvatarAndTheHostsCrates()
    {
        using var world = new OnlineWorld();
        using var dataA = new ClientData();
        using var dataB = new ClientData();
        using var a = world.StartClient("client A", dataA, ReportSwitch);
        world.StartMatchingAndAttach(a, world.WaitUntilReadyToMatch(a), 0);
        var connectionA = world.AttachedClient(0);
        Assert.True(world.WaitForState(a, connectionA, GameState.Started, 1), a.Tail());

        // The second client boots once the first is in the waiting room, so its lobby connection is the newest.
        using var b = world.StartClient("client B", dataB, ReportSwitch);
        world.StartMatchingAndAttach(b, world.WaitUntilReadyToMatch(b), 1);
        var connectionB = world.Scene.Attached.Single(c => !ReferenceEquals(c, connectionA));
        Assert.True(world.WaitForState(b, connectionB, GameState.Started, 1), b.Tail());

        // Each spawned its own avatar prop; the scene server holds both, one per player.
        Assert.True(a.WaitUntil(() => world.Scene.Props.Count == 2, OnlineWorld.Patience), "two avatars were not spawned");

        // The mission starts only when every player shell a client knows is in the scene with its avatar attached:
        // so each client starting proves it saw the other's player and the other's avatar prop. The scene server
        // binds the mission's spawner once both have registered it, so neither runs it before the other knows it.
        world.Scene.HoldScenePropsUntilAllRegistered = true;
        world.Scene.ChangeScene("mission_frostfield");
        Assert.True(world.WaitForState(a, connectionA, GameState.Started, 2), a.Tail());
        Assert.True(world.WaitForState(b, connectionB, GameState.Started, 2), b.Tail());

        ShowTheHostsCratesOnBothClients(world, (a, connectionA), (b, connectionB));
        ShowTheHostsTimelineOnBothClients(world, (a, connectionA), (b, connectionB));

        Assert.Equal(0, a.Stop());
        Assert.Equal(0, b.Stop());
        Assert.Empty(a.Faults());
        Assert.Empty(b.Faults());
    }

    /// <summary>
    /// The mission's spawner is hosted by the client that registered it first. Its spawn decision, a command issued
    /// by the host, is granted on both clients; the host alone asks for the crates, which appear on the other client,
    /// fall under the host's physics and reach the other by their poses; their removal removes them on both, after
    /// which the host reports the spawner's props all gone.
    /// </summary>
    private static void ShowTheHostsCratesOnBothClients(OnlineWorld world, (ClientProcess Client, TestConnection Connection) first, (ClientProcess Client, TestConnection Connection) second)
    {
        var scene = world.Scene;
        Assert.True(first.Client.WaitUntil(() => scene.ScenePropOf(SpawnerGuid) is not null, OnlineWorld.Patience), "the spawner was not registered");
        var (spawnerId, hostAvatar) = scene.ScenePropOf(SpawnerGuid)!.Value;
        var (host, other) = first.Connection.Items[SceneTestServer.AvatarKey] is ulong firstAvatar && firstAvatar == hostAvatar ? (first, second) : (second, first);

        // The host asks the scene server for three crates of the spawner; the other client, which hosts nothing, asks for none.
        Assert.True(host.Client.WaitUntil(() => scene.ChildPropsOf(spawnerId).Count == 3, OnlineWorld.Patience), "the crates were not spawned\n" + host.Client.Tail());
        var crates = scene.ChildPropsOf(spawnerId);
        Assert.Equal(3, scene.ReceivedFrom<SpawnProp>(host.Connection).Count(s => s.parent_propId == spawnerId));
        Assert.DoesNotContain(scene.ReceivedFrom<SpawnProp>(other.Connection), s => s.parent_propId == spawnerId);

        // A command issued by one runs on both: the host's spawn decisions (27) went out for the spawner, and both
        // clients granted the same three spawns from them.
        Assert.Contains(
            scene.ReceivedFrom<ReplicatePropCommand>(host.Connection),
            r => r.propID == spawnerId && r.commands.AsSpan().ToArray().Any(c => c.command == (ushort)PROP_COMMAND.PROP_NETSPAWN_SPAWN));
        foreach (var client in new[] { host.Client, other.Client })
        {
            Assert.True(client.WaitUntil(() => Granted(client) == 3, OnlineWorld.Patience), $"{client.Name} did not grant three spawns\n{client.Tail()}");
        }

        // Each crate appears on the other client, which tracks it as the spawner's.
        foreach (uint crate in crates)
        {
            other.Client.WaitForLine($"Spawner {SpawnerName} tracks prop {crate}", OnlineWorld.Patience);
        }

        // The host moves the crates by physics: its poses of each crate fall from the spawner's height to the ice.
        // The other client sends pose batches too (two players are present), with its own avatar's poses only.
        Assert.True(
            host.Client.WaitUntil(() => crates.All(c => HeightsSent(scene, host.Connection, c) is [> 2.5, .., < 1]), OnlineWorld.Patience),
            "the host's poses did not show the crates falling: " + string.Join("; ", crates.Select(c => string.Join(", ", HeightsSent(scene, host.Connection, c)))));
        Assert.NotEmpty(scene.ReceivedFrom<UpdateProp>(other.Connection));
        Assert.All(crates, c => Assert.Empty(HeightsSent(scene, other.Connection, c)));

        // The other client plays the host's poses back a little behind them: its scene report has each crate on the
        // ice before the removal.
        Assert.True(
            other.Client.WaitUntil(() => crates.All(c => SceneReportLine.Of(other.Client).LastOrDefault(r => r.PropId == c) is { Position.Y: < 1f }), OnlineWorld.Patience),
            "the other client's playback did not bring the crates to the ice: " + string.Join("; ", crates.Select(c => SceneReportLine.Of(other.Client).LastOrDefault(r => r.PropId == c)?.ToString() ?? $"{c} not reported")));

        // Their removal removes them on both; on the other client each crate leaves where the host's poses put it
        // (on the ice, up to its playback's last small step, far below the spawner's height of 3).
        foreach (uint crate in crates)
        {
            scene.Despawn(crate);
        }

        foreach (var client in new[] { host.Client, other.Client })
        {
            foreach (uint crate in crates)
            {
                var line = client.WaitForLine($"Spawner {SpawnerName} lost prop {crate} at <", OnlineWorld.Patience);
                var height = float.Parse(LeftAt().Match(line.Text).Groups["y"].Value, CultureInfo.InvariantCulture);
                Assert.True(height < 1.25f, $"{client.Name}: crate {crate} left at height {height}, not on the ice");
            }
        }

        // With nothing left to spawn and nothing left out, the host reports all killed (the line of the game's own)
        // and sends the spawner's all-killed command.
        host.Client.WaitForLine($"Trigger all killed {SpawnerName}", OnlineWorld.Patience);
        Assert.True(
            host.Client.WaitUntil(
                () => scene.ReceivedFrom<ReplicatePropCommand>(host.Connection).Any(r => r.propID == spawnerId && r.commands.AsSpan().ToArray().Any(c => c.command == (ushort)PROP_COMMAND.PROP_LOCAL_CUSTOM)),
                OnlineWorld.Patience),
            "the host did not send the all-killed command");
        Assert.DoesNotContain(other.Client.Lines, l => l.Text.Contains("Trigger all killed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The mission's main timeline is hosted by one client, which alone sends its time steps (command 25); both
    /// clients' directors follow them, each within a fraction of a second of the target it has heard.
    /// </summary>
    private static void ShowTheHostsTimelineOnBothClients(OnlineWorld world, (ClientProcess Client, TestConnection Connection) first, (ClientProcess Client, TestConnection Connection) second)
    {
        var scene = world.Scene;
        Assert.True(first.Client.WaitUntil(() => scene.ScenePropOf(TimelineGuid) is not null, OnlineWorld.Patience), "the timeline was not registered");
        var (timelineId, hostAvatar) = scene.ScenePropOf(TimelineGuid)!.Value;
        var (host, other) = first.Connection.Items[SceneTestServer.AvatarKey] is ulong firstAvatar && firstAvatar == hostAvatar ? (first, second) : (second, first);
        foreach (var (client, hosting) in new[] { (host.Client, true), (other.Client, false) })
        {
            Assert.True(
                client.WaitUntil(() => LastTimeline(client) is { Timeline: > 3f }, OnlineWorld.Patience),
                $"{client.Name}'s timeline did not run: {LastTimeline(client)}");
            var last = LastTimeline(client)!;
            Assert.Equal(hosting, last.Host);
            Assert.InRange(last.Timeline!.Value - last.TimelineTarget!.Value, -0.25f, 0.25f);
        }

        static bool Steps(PropCommand c) => c.command == (ushort)PROP_COMMAND.PROP_TIMELINE_COMMAND;
        Assert.Contains(scene.ReceivedFrom<ReplicatePropCommand>(host.Connection), r => r.propID == timelineId && r.commands.AsSpan().ToArray().Any(Steps));
        Assert.DoesNotContain(scene.ReceivedFrom<ReplicatePropCommand>(other.Connection), r => r.commands.AsSpan().ToArray().Any(Steps));
    }

    private static SceneReportLine? LastTimeline(ClientProcess client) => SceneReportLine.Of(client).LastOrDefault(r => r.Name == "Mission Timeline");

    /// <summary>The spawns the client's mission spawner granted so far, from its trace lines.</summary>
    private static int Granted(ClientProcess client) =>
        client.Lines.Select(l => GrantLine().Match(l.Text)).Where(m => m.Success).Sum(m => int.Parse(m.Groups["n"].Value, CultureInfo.InvariantCulture));

    /// <summary>The heights of one prop in the pose batches a connection sent, in order.</summary>
    private static double[] HeightsSent(SceneTestServer scene, TestConnection connection, uint propId) =>
        scene.ReceivedFrom<UpdateProp>(connection)
            .SelectMany(u => u.PropPoses.AsSpan().ToArray())
            .Where(p => p.propID == propId)
            .SelectMany(p => p.otherPose.AsSpan().ToArray().Where(pose => pose.index == 0))
            .Select(pose => pose.position.y)
            .ToArray();

    [GeneratedRegex(@"^Spawner Supply Spawner granted (?<n>\d+) of \d+", RegexOptions.CultureInvariant)]
    private static partial Regex GrantLine();

    [GeneratedRegex(@" at <(?<x>[-\d.]+), (?<y>[-\d.]+), (?<z>[-\d.]+)>", RegexOptions.CultureInvariant)]
    private static partial Regex LeftAt();
}
