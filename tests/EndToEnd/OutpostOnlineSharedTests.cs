using System.Numerics;
using Quillfrost.Protocol;
using Quillfrost.TestServers;
using Xunit.Abstractions;

namespace Quillfrost.EndToEnd;

/// <summary>
/// Two real client processes in the outpost mission against the loopback scene server, each reading its scene through
/// the scene report: A hosts the gun ships, the flame nozzle and the barricade, B the burnable crate. What one client
/// decides or owns, the other sees: A's shots fly on B, their impacts reach B as remote visuals, a barricade part
/// that A's developer hits break falls and comes back on both, and the crate B owns burns on both from A's flame.
/// </summary>
[ExpectedDuration(28)]
public sealed class OutpostOnlineSharedTests(ITestOutputHelper output)
{
    private const string Mission = "mission_outpost";

    /// <summary>Persistent ids of the mission's pre-placed props (assets/scenes/mission_outpost.scene.json).</summary>
    private const string CrateGuid = "b77f34a3-278d-5122-9566-9049f6cdee82";
    private const string NozzleGuid = "b8dc618e-eefb-4c69-b2c9-c0b080b4d265";
    private const string BarricadeGuid = "0eb69258-4779-554e-9a09-c958967ddfaf";
    private const string ShipAGuid = "0cc5d991-df9b-4e32-9804-c161e923abb3";
    private const string ShipBGuid = "12da2003-e5b5-4ad5-a926-050ed2d296a4";

    /// <summary>
    /// The networked impacts of a shot, by resource id, with the names the other client shows them by: the ice chips
    /// on the yard (assets/scenes/mission_outpost_burst_ice_resid.settings.json) and the orange burst on a player's
    /// body (assets/props/resid_burst_avatar.settings.json).
    /// </summary>
    private static readonly Dictionary<int, string> ImpactResources = new() { [1562034817] = "Burst ice", [464310924] = "Gunship burst" };

    /// <summary>The barricade part A's developer hits strike: a top corner, whose fall moves no other part.</summary>
    private const string BarricadePart = "Block_2_3";

    /// <summary>
    /// A's developer hits on that part, every 2 s from 10 s after the barricade came on A (however late the mission
    /// started), so that both clients have reported it whole before its first hit.
    /// </summary>
    private const string BarricadeHits = "+600-200000@120:Barricade:" + BarricadePart;

    /// <summary>Frames between two scene reports: a shot at 14 m/s is seen a few times in its flight.</summary>
    private const int ReportEvery = 12;

    /// <summary>How far B's place of a shot may lie from the path A's poses drew (B plays the poses back between samples).</summary>
    private const float PathTolerance = 0.35f;

    private static readonly TimeSpan Long = TimeSpan.FromMinutes(2);

    [Fact]
    public void AsShotsFlyOnBTheirImpactsShowOnBABarricadePartFallsAndReturnsOnBothAndBsCrateBurnsOnBothFromAsFlame()
    {
        using var world = new OnlineWorld();
        using var dataA = new ClientData();
        using var dataB = new ClientData();
        using var a = world.StartClient("client A", dataA, [.. SceneReportSwitch, "--developer-hits", BarricadeHits]);
        world.StartMatchingAndAttach(a, world.WaitUntilReadyToMatch(a), 0);
        var connectionA = world.AttachedClient(0);
        Assert.True(world.WaitForState(a, connectionA, GameState.Started, 1), a.Tail());
        using var b = world.StartClient("client B", dataB, SceneReportSwitch);
        world.StartMatchingAndAttach(b, world.WaitUntilReadyToMatch(b), 1);
        var connectionB = world.Scene.Attached.Single(c => !ReferenceEquals(c, connectionA));
        Assert.True(world.WaitForState(b, connectionB, GameState.Started, 1), b.Tail());

        // A hosts the ships, the flame nozzle and the barricade; B the crate, from their registration on.
        var scene = world.Scene;
        ulong avatarA = (ulong)connectionA.Items[SceneTestServer.AvatarKey]!;
        ulong avatarB = (ulong)connectionB.Items[SceneTestServer.AvatarKey]!;
        foreach (var guid in new[] { ShipAGuid, ShipBGuid, NozzleGuid, BarricadeGuid })
        {
            scene.HostSceneProp(guid, avatarA);
        }

        scene.HostSceneProp(CrateGuid, avatarB);
        scene.HoldScenePropsUntilAllRegistered = true;
        scene.ChangeScene(Mission);
        Assert.True(world.WaitForState(a, connectionA, GameState.Started, 2), a.Tail());
        Assert.True(world.WaitForState(b, connectionB, GameState.Started, 2), b.Tail());
        var hosts = new[] { ShipAGuid, ShipBGuid, NozzleGuid, BarricadeGuid, CrateGuid }.Select(g => scene.ScenePropOf(g)!.Value).ToArray();
        Assert.Equal([avatarA, avatarA, avatarA, avatarA, avatarB], hosts.Select(h => h.UpdaterAvatarId));

        var clients = new Clients(scene, (a, connectionA), (b, connectionB));
        TheShotsOfAsShipsFlyOnBWhereAsPosesPutThem(clients);
        TheImpactsOfAsShotsShowOnBAsRemoteVisuals(clients);
        ABarricadePartFallsOnBothAndTheRebuildBringsItBackOnBoth(clients, scene.ScenePropOf(BarricadeGuid)!.Value.PropId);
        TheCrateBOwnsBurnsOnBothFromAsFlameAndCools(clients, scene.ScenePropOf(CrateGuid)!.Value.PropId);

        Assert.Equal(0, a.Stop());
        Assert.Equal(0, b.Stop());
        Assert.Empty(a.Faults());
        Assert.Empty(b.Faults());
        Assert.Empty(a.Errors);
        Assert.Empty(b.Errors);
    }

    private static string[] SceneReportSwitch => ["--scene-report", ReportEvery.ToString(System.Globalization.CultureInfo.InvariantCulture)];

    /// <summary>
    /// A's ships ask for a networked prop per shot (prop type 4) and move it by their poses; B holds the same props as
    /// remote ones, reports them at places on the path A's poses drew, and sends no poses of its own for them.
    /// </summary>
    private void TheShotsOfAsShipsFlyOnBWhereAsPosesPutThem(Clients clients)
    {
        var (scene, (a, connectionA), (b, connectionB)) = clients;
        uint[] followed = [];
        Assert.True(
            b.WaitUntil(() => (followed = ShotsSeenMoving(clients).ToArray()).Length >= 3, Long),
            $"B did not see three of A's shots move; A asked for {scene.ReceivedFrom<SpawnProp>(connectionA).Count(s => s.propType == (short)PROP_TYPE.PROP_ECS)} shot props\n{b.Tail()}");
        Assert.DoesNotContain(scene.ReceivedFrom<SpawnProp>(connectionB), s => s.propType == (short)PROP_TYPE.PROP_ECS);

        foreach (uint shot in followed)
        {
            var path = PathSent(scene, connectionA, shot);
            var seen = Reports(b, shot);
            Assert.All(seen, r => Assert.False(r.Host, $"B hosts A's shot: {r}"));
            Assert.All(Reports(a, shot), r => Assert.True(r.Host, $"A does not host its shot: {r}"));
            foreach (var report in seen)
            {
                float off = PathGeometry.DistanceToPath(report.Position, path);
                Assert.True(off <= PathTolerance, $"B has shot {shot} at {report.Position}, {off:0.00} m off A's path {string.Join(" ", path)}");
            }

            Assert.Empty(PathSentBy(scene, connectionB, shot));
        }

        output.WriteLine($"B followed A's shots {string.Join(", ", followed)} along A's poses");
    }

    /// <summary>
    /// A's shots strike the players' bodies or, missing them, the ice; both bursts are networked resources: A sends
    /// each one on as a remote visual, the scene server relays it to B alone, and B shows it from its own pool where
    /// A's impact was.
    /// </summary>
    private void TheImpactsOfAsShotsShowOnBAsRemoteVisuals(Clients clients)
    {
        var (scene, (a, connectionA), (b, connectionB)) = clients;
        Assert.True(
            b.WaitUntil(() => scene.RemoteVisualsSentTo(connectionB).Any(v => ImpactResources.ContainsKey(v.resID)), Long),
            "A sent no impact on to B\n" + a.Tail());
        var relayed = scene.RemoteVisualsSentTo(connectionB).First(v => ImpactResources.ContainsKey(v.resID));
        var place = new Vector3((float)relayed.pos.x, (float)relayed.pos.y, (float)relayed.pos.z);
        string shown = $"Remote visual {relayed.resID} '{ImpactResources[relayed.resID]}' at {place.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)} for ";
        b.WaitForLine(shown, OnlineWorld.Patience);
        Assert.InRange(relayed.duration, 0.1f, 5f);

        // The visuals go to the others only: A sees its own impacts from its own hits, and B, which flies no shots, sends none.
        Assert.Empty(scene.RemoteVisualsSentTo(connectionA));
        Assert.DoesNotContain(a.Lines, l => l.Text.StartsWith("Remote visual ", StringComparison.Ordinal));
        Assert.Empty(scene.ReceivedFrom<SpawnRemoteVisual>(connectionB));
        output.WriteLine($"B showed {b.Lines.Count(l => l.Text.StartsWith("Remote visual ", StringComparison.Ordinal))} of A's impacts, by resource: "
            + string.Join(", ", scene.RemoteVisualsSentTo(connectionB).GroupBy(v => v.resID).Select(g => $"{g.Key} x{g.Count()}")));
    }

    /// <summary>
    /// A's developer hits strike the barricade's top corner part every 2 s: A sends each as a limb hit (command 9),
    /// the scene server echoes it to both, and the part falls on both; each rebuilds it 10 s later with all the
    /// joints it had at the start. B, which hits nothing, sends no hit.
    /// </summary>
    private void ABarricadePartFallsOnBothAndTheRebuildBringsItBackOnBoth(Clients clients, uint barricade)
    {
        var (scene, (a, connectionA), (b, connectionB)) = clients;
        a.WaitForLine($"on Barricade/{BarricadePart} for ", Long);
        var whole = new Dictionary<ClientProcess, SceneReportLine>();
        foreach (var client in new[] { a, b })
        {
            Assert.True(client.WaitUntil(() => Reports(client, barricade).Count > 0, Long), $"{client.Name} reports no barricade\n{client.Tail()}");
            whole[client] = Reports(client, barricade)[0];
            Assert.Equal((12, 12), (whole[client].Parts, whole[client].AllParts));
        }

        Assert.Equal(whole[a].Joints, whole[b].Joints);
        foreach (var client in new[] { a, b })
        {
            Assert.True(
                client.WaitUntil(() => Reports(client, barricade).SkipWhile(r => r.Parts == 12).SkipWhile(r => r.Parts == 11).FirstOrDefault() is { Parts: 12 } back && back.Joints == whole[client].Joints, Long),
                $"{client.Name} did not lose the part and rebuild it with {whole[client].Joints} joints: {string.Join(", ", Reports(client, barricade).Select(r => $"{r.Parts}/{r.Joints}").Distinct())}");
        }

        Assert.Contains(scene.ReceivedFrom<ReplicatePropCommand>(connectionA), r => r.propID == barricade && r.commands.AsSpan().ToArray().Any(c => c.command == (ushort)PROP_COMMAND.PROP_LIMB_HIT));
        Assert.DoesNotContain(scene.ReceivedFrom<ReplicatePropCommand>(connectionB), r => r.propID == barricade);
        output.WriteLine($"A's developer hits broke {BarricadePart}; both rebuilt the barricade with {whole[a].Joints} joints");
    }

    /// <summary>
    /// A's flame blows on the crate B owns: A sends the burn command (36, sub-code 7) for it, B raises the level and
    /// writes it, and A shows the levels B wrote; both see it burn and cool back to 0. A never writes the level.
    /// </summary>
    private void TheCrateBOwnsBurnsOnBothFromAsFlameAndCools(Clients clients, uint crate)
    {
        var (scene, (a, connectionA), (b, connectionB)) = clients;
        foreach (var client in new[] { a, b })
        {
            Assert.True(
                client.WaitUntil(() => Reports(client, crate).SkipWhile(r => r.Burn is not > 0).Any(r => r.Burn == 0), Long),
                $"{client.Name} did not see the crate burn and cool: {string.Join(", ", Reports(client, crate).Select(r => r.Burn).Distinct())}");
        }

        Assert.Contains(scene.ReceivedFrom<ReplicatePropCommand>(connectionA), r => r.propID == crate && r.commands.AsSpan().ToArray().Any(IsBurnCommand));
        Assert.DoesNotContain(scene.ReceivedFrom<ReplicatePropCommand>(connectionB), r => r.propID == crate && r.commands.AsSpan().ToArray().Any(IsBurnCommand));
        Assert.Empty(WritesBy(scene, connectionA, crate));
        var written = WritesBy(scene, connectionB, crate).ToHashSet();
        Assert.Contains(written, w => w > 0);

        // The host of the crate reports the levels it wrote; the other shows only levels it received.
        Assert.All(Reports(b, crate), r => Assert.True(r.Host, r.ToString()));
        var shownByA = Reports(a, crate).Select(r => r.Burn!.Value).Where(l => l > 0).Distinct().ToArray();
        Assert.NotEmpty(shownByA);
        Assert.All(shownByA, l => Assert.Contains(l, written));
        output.WriteLine($"B wrote the crate's levels {string.Join(", ", written.Order())}; A showed {string.Join(", ", shownByA)}");
    }

    private static bool IsBurnCommand(PropCommand command) =>
        command.command == (ushort)PROP_COMMAND.PROP_LOCAL_CUSTOM && command.meta.Count > 0 && command.meta[0] == 7;

    /// <summary>The shots of A that B reported at two places at least, their ids.</summary>
    private static IEnumerable<uint> ShotsSeenMoving(Clients clients)
    {
        var (scene, (_, connectionA), (b, _)) = clients;
        foreach (uint shot in ShotProps(scene, connectionA))
        {
            var places = Reports(b, shot).Select(r => r.Position).ToArray();
            if (places.Length >= 2 && Vector3.Distance(places[0], places[^1]) > 0.5f)
            {
                yield return shot;
            }
        }
    }

    /// <summary>The ids of the shot props (prop type 4) the scene server made for a connection, oldest first.</summary>
    private static IEnumerable<uint> ShotProps(SceneTestServer scene, TestConnection owner)
    {
        ulong avatar = (ulong)owner.Items[SceneTestServer.AvatarKey]!;
        return scene.Log.Sent.Select(m => m.Message).OfType<AddPropNotice>()
            .SelectMany(n => n.syncs.AsSpan().ToArray())
            .Where(s => s.info.propType == (sbyte)PROP_TYPE.PROP_ECS && s.state.updater_avatarID == avatar)
            .Select(s => s.info.propId)
            .Distinct();
    }

    /// <summary>Where a shot's prop was made, then every place a connection's poses gave it, in order.</summary>
    private static Vector3[] PathSent(SceneTestServer scene, TestConnection connection, uint propId)
    {
        var start = scene.Log.Sent.Select(m => m.Message).OfType<AddPropNotice>()
            .SelectMany(n => n.syncs.AsSpan().ToArray())
            .First(s => s.info.propId == propId)
            .pose.otherPose.AsSpan()[0].position;
        return [new Vector3((float)start.x, (float)start.y, (float)start.z), .. PathSentBy(scene, connection, propId)];
    }

    private static Vector3[] PathSentBy(SceneTestServer scene, TestConnection connection, uint propId) =>
        scene.ReceivedFrom<UpdateProp>(connection)
            .SelectMany(u => u.PropPoses.AsSpan().ToArray())
            .Where(p => p.propID == propId)
            .SelectMany(p => p.otherPose.AsSpan().ToArray().Where(pose => pose.index == 0))
            .Select(pose => new Vector3((float)pose.position.x, (float)pose.position.y, (float)pose.position.z))
            .ToArray();

    /// <summary>The values a connection wrote into element 0 of any data block of the prop, in order.</summary>
    private static int[] WritesBy(SceneTestServer scene, TestConnection connection, uint propId) =>
        scene.ReceivedFrom<PropIntDatas_Set>(connection)
            .Where(s => s.propId == propId)
            .SelectMany(s => s.Stats.AsSpan().ToArray())
            .SelectMany(block => block.Stats.AsSpan().ToArray().Where(v => v.statType == 0).Select(v => v.value))
            .ToArray();

    /// <summary>One prop's scene report lines in the client's log, from the given line on; only its lines are read.</summary>
    private static List<SceneReportLine> Reports(ClientProcess client, uint propId, int from = 0)
    {
        string tag = $" prop {propId} '";
        var found = new List<SceneReportLine>();
        foreach (var line in client.Lines.Skip(from))
        {
            if (line.Text.Contains(tag, StringComparison.Ordinal) && SceneReportLine.Parse(line.Text) is { } report)
            {
                found.Add(report);
            }
        }

        return found;
    }

    /// <summary>The scene server and the two clients with their connections on it.</summary>
    private sealed record Clients(SceneTestServer Scene, (ClientProcess Client, TestConnection Connection) A, (ClientProcess Client, TestConnection Connection) B);
}
