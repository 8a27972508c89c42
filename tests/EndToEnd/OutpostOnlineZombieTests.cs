using System.Globalization;
using System.Numerics;
using Quillfrost.Protocol;
using Quillfrost.TestServers;
using Xunit.Abstractions;

namespace Quillfrost.EndToEnd;

/// <summary>
/// The outpost mission (assets/scenes/mission_outpost.scene.json) played by two real client processes against the
/// loopback scene server: the first client hosts the mission's zombie spawner, and so its six zombies; the other
/// sees them only through what the scene server relays (the host's poses, its motion states 2019 relayed as
/// 50052, and the prop commands it echoes to both). Each client's scene is read from its scene report
/// ("--scene-report N"). The limb hits come from the other client's developer hit tool, scripted by frame
/// ("--developer-hits", counted from the zombies' coming), as a player's hits would: commands 9 that the scene
/// server echoes to both; a simple hit (38), the projectiles' road, comes from a virtual peer, since no headless
/// client can aim a projectile at a zombie.
/// </summary>
[ExpectedDuration(59)]
public sealed class OutpostOnlineZombieTests(ITestOutputHelper output)
{
    private const string Mission = "mission_outpost";

    /// <summary>The persistent id of the outpost's zombie spawner on the ledge.</summary>
    private const string SpawnerGuid = "3b6005e9-6cbf-5e06-ab41-ef96d1e3fa4c";

    private const int ZombieCount = 6;

    /// <summary>The melee motion's phase: a zombie strikes.</summary>
    private const int MeleePhase = 9001;

    /// <summary>The walk motion's phases: walking, and chasing a player.</summary>
    private static readonly int[] WalkPhases = [9000, 9010];

    /// <summary>The death motion's phase, which a dead monster keeps.</summary>
    private const int DeathPhase = 9002;

    /// <summary>
    /// The second client's developer hits, by its own frames counted from the frame the first zombie came there (the
    /// mission starts whenever the lobby and the waiting room let it, later on a busy machine): well after the
    /// zombies have walked to the players (some 10 s), first the left upper arm until it is severed (its limb health
    /// is 60) and the chest twice, 2 s apart so that both clients report every step, then the chest every 20 frames
    /// until the zombie dies.
    /// </summary>
    private const string HitsOfB = "+1500-1740@120:Zombie:UpperArm_L,+2400-2520@120:Zombie:Chest,+2700-2800@20:Zombie:Chest";

    private const int ArmHits = 3;

    private const int SpacedChestHits = 2;

    private const int KillingChestHits = 6;

    /// <summary>The developer hit tool's damage in the mission.</summary>
    private const int ToolDamage = 25;

    /// <summary>The damage of the virtual peer's simple hit, once the arm is gone.</summary>
    private const int SimpleDamage = 30;

    /// <summary>The radius of a zombie's path agent.</summary>
    private const float ZombieRadius = 0.4f;

    /// <summary>The physics engine's warning of a contact it cannot resolve, as between bodies inside one another.</summary>
    private const string EpaWarning = "EPA could not converge";

    /// <summary>A scene report every ten frames.</summary>
    private const string ReportEvery = "10";

    /// <summary>Two full missions on a shared machine walk slowly; every wait on the game gets this long.</summary>
    private static readonly TimeSpan GameTime = TimeSpan.FromMinutes(3);

    [Fact]
    public void TheOtherClientSeesTheHostsZombiesWalkAndStrikeTakeTheSameHitsLoseTheSameArmAndDie()
    {
        using var world = new OnlineWorld();
        using var dataA = new ClientData();
        using var dataB = new ClientData();
        using var a = world.StartClient("client A", dataA, "--scene-report", ReportEvery);
        var connectionA = world.AttachedInWaitingRoom(a);

        // The second boots once the first is in the waiting room, so its lobby connection is the newest.
        using var b = world.StartClient("client B", dataB, "--scene-report", ReportEvery, "--developer-hits", HitsOfB);
        var (host, other) = StartTheMission(world, new Side(a, connectionA), b);

        var scene = world.Scene;
        Assert.True(a.WaitUntil(() => scene.ScenePropOf(SpawnerGuid) is not null, OnlineWorld.Patience), "the zombie spawner was not registered");
        var (spawnerId, spawnerHost) = scene.ScenePropOf(SpawnerGuid)!.Value;
        Assert.Equal(AvatarOf(host.Connection), spawnerHost);

        // The host alone asks for the six zombies, and hosts them.
        Assert.True(host.Client.WaitUntil(() => scene.ChildPropsOf(spawnerId).Count == ZombieCount, GameTime), "the zombies were not spawned\n" + host.Client.Tail());
        var zombies = scene.ChildPropsOf(spawnerId);
        Assert.Equal(ZombieCount, scene.ReceivedFrom<SpawnProp>(host.Connection).Count(s => s.parent_propId == spawnerId));
        Assert.DoesNotContain(scene.ReceivedFrom<SpawnProp>(other.Connection), s => s.parent_propId == spawnerId);

        ShowTheZombiesWalkingAlike(scene, host, other, zombies);
        ShowTheSamePhases(scene, host, other, zombies);
        ShowTheSameHitsArmAndDeath(scene, host, other, zombies);

        Assert.Equal(0, host.Client.Stop());
        Assert.Equal(0, other.Client.Stop());
        Assert.Empty(host.Client.Faults());
        Assert.Empty(other.Client.Faults());
        Assert.Empty(host.Client.Errors);
        Assert.Empty(other.Client.Errors);

        // Every add notice carried a motion state with its layer, which the other applies to the host's zombies.
        Assert.DoesNotContain(other.Client.Lines, l => l.Text.Contains(" without a layer state skipped", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Client.Lines, l => l.Text.Contains(" without a layer state skipped", StringComparison.Ordinal));
        ShowTheHostsZombiesKeptApart(host, other, zombies);
    }

    /// <summary>
    /// The host's path agents keep its live zombies apart: two may pass close in the crowd, but none stay nearer
    /// than their radii allow; and no struck zombie's ragdoll went dynamic inside another, which the physics engine
    /// reports on either client as a contact it cannot resolve.
    /// </summary>
    private static void ShowTheHostsZombiesKeptApart(Side host, Side other, IReadOnlyList<uint> zombies)
    {
        const float Apart = (2 * ZombieRadius) - 0.1f;
        const int Longest = 20;
        var frames = SceneReportLine.Of(host.Client).Where(r => zombies.Contains(r.PropId) && !r.Dead).GroupBy(r => r.Frame).OrderBy(g => g.Key);
        var near = new Dictionary<(uint, uint), int>();
        foreach (var frame in frames)
        {
            var at = frame.OrderBy(r => r.PropId).ToArray();
            for (int i = 0; i < at.Length; i++)
            {
                for (int j = i + 1; j < at.Length; j++)
                {
                    var pair = (at[i].PropId, at[j].PropId);
                    var d = at[i].Position - at[j].Position;
                    near[pair] = new Vector2(d.X, d.Z).Length() < Apart ? near.GetValueOrDefault(pair) + 1 : 0;
                    Assert.True(near[pair] < Longest, $"zombies {pair.Item1} at {at[i].Position} and {pair.Item2} at {at[j].Position} stood nearer than {Apart:0.0} m for {Longest} reports up to frame {frame.Key}");
                }
            }
        }

        Assert.DoesNotContain(host.Client.Lines, l => l.Text.Contains(EpaWarning, StringComparison.Ordinal));
        Assert.DoesNotContain(other.Client.Lines, l => l.Text.Contains(EpaWarning, StringComparison.Ordinal));
    }

    /// <summary>
    /// The host walks its zombies by its own simulation and sends their poses; the other sends none of them and plays
    /// back what the scene server relays: on it every zombie moves, along the path the host's zombie took.
    /// </summary>
    private void ShowTheZombiesWalkingAlike(SceneTestServer scene, Side host, Side other, IReadOnlyList<uint> zombies)
    {
        // Each walks a metre at least (one may stay on the ledge behind the others), most of them the 6 m to the
        // players.
        Assert.True(
            other.Client.WaitUntil(() => zombies.All(z => Travelled(Track(other.Client, z)) > 1f) && zombies.Count(z => Travelled(Track(other.Client, z)) > 4f) > ZombieCount / 2, GameTime),
            "the zombies did not walk on the other client: " + Describe(other.Client, zombies));

        // The other's positions are read first, and the host's once it has reported three times more: the other
        // plays back poses the host sent, which may be up to a report interval newer than the host's last report (a
        // zombie dropping off the ledge covers metres in that time), so the host's path then reaches at least as far.
        var otherTracks = zombies.ToDictionary(z => z, z => Track(other.Client, z));
        int hostReported = LatestFrame(host.Client);
        Assert.True(host.Client.WaitUntil(() => LatestFrame(host.Client) >= hostReported + (3 * int.Parse(ReportEvery, CultureInfo.InvariantCulture)), GameTime),
            "the host stopped reporting");
        foreach (uint zombie in zombies)
        {
            var otherTrack = otherTracks[zombie];
            var hostTrack = Track(host.Client, zombie);
            Assert.All(hostTrack, r => Assert.True(r.Host, $"the host reports zombie {zombie} as remote"));
            Assert.All(otherTrack, r => Assert.False(r.Host, $"the other client reports zombie {zombie} as its own"));

            // Playback runs a little behind the host, so each of the other's positions lies on the host's path, not
            // at the host's position of the same moment.
            var path = hostTrack.Select(r => r.Position).ToArray();
            foreach (var r in otherTrack)
            {
                float off = PathGeometry.DistanceToPath(r.Position, path);
                Assert.True(off < 0.6f, $"zombie {zombie} on the other client at {r.Position} (frame {r.Frame}) is {off:0.00} m off the host's path");
            }

            Assert.True(SentPoses(scene, host.Connection, zombie) > 0, $"the host sent no pose of zombie {zombie}");
            Assert.Equal(0, SentPoses(scene, other.Connection, zombie));
        }

        output.WriteLine("walked: " + Describe(other.Client, zombies));
    }

    /// <summary>
    /// The host's motion controller plays the zombies' motions and sends each change of phase (2019); the scene
    /// server relays them to the other (50052), none of them its own, and the other's animators take them in the
    /// order sent. A walk's or a strike's phase is cleared from the state machine again within a frame or two, so the
    /// clients are compared on the phase the sync carried last (the report's synced field).
    /// </summary>
    private void ShowTheSamePhases(SceneTestServer scene, Side host, Side other, IReadOnlyList<uint> zombies)
    {
        // They walk to the players and strike there.
        Assert.True(
            host.Client.WaitUntil(() => zombies.Any(z => PhasesSent(scene, host.Connection, z).Contains(MeleePhase)), GameTime),
            "no zombie of the host struck: " + string.Join("; ", zombies.Select(z => $"{z}: {string.Join(",", PhasesSent(scene, host.Connection, z))}")));

        foreach (uint zombie in zombies)
        {
            Assert.Empty(PhasesSent(scene, other.Connection, zombie));
            Assert.True(
                other.Client.WaitUntil(() => PhasesRelayed(scene, other.Connection, zombie).SequenceEqual(PhasesSent(scene, host.Connection, zombie)), OnlineWorld.Patience),
                $"zombie {zombie}: the host sent phases {string.Join(",", PhasesSent(scene, host.Connection, zombie))}, the other was relayed {string.Join(",", PhasesRelayed(scene, other.Connection, zombie))}");

            // At some report both show the phase the zombie is in now; before that, the other showed only phases
            // the host sent, in the order sent.
            Assert.True(
                other.Client.WaitUntil(() => LatestSynced(host.Client, zombie) is { } p && p == LatestSynced(other.Client, zombie), OnlineWorld.Patience),
                $"zombie {zombie}: the host shows phase {LatestSynced(host.Client, zombie)}, the other {LatestSynced(other.Client, zombie)}");
            var sent = Collapse(PhasesSent(scene, host.Connection, zombie));
            var seen = Collapse(Track(other.Client, zombie).Select(r => r.Synced).Where(p => p > 0).OfType<int>().ToArray());
            Assert.True(IsSubsequence(seen, sent), $"zombie {zombie}: the other showed phases {string.Join(",", seen)}, the host sent {string.Join(",", sent)}");
        }

        // A zombie that struck walked first: the other showed it walking, then striking.
        uint striker = zombies.First(z => PhasesSent(scene, host.Connection, z).Contains(MeleePhase));
        Assert.True(
            other.Client.WaitUntil(() => SyncedPhases(other.Client, striker) is var p && p.Contains(MeleePhase) && p.Any(WalkPhases.Contains), OnlineWorld.Patience),
            $"zombie {striker} struck; the other showed the phases {string.Join(",", SyncedPhases(other.Client, striker))}");
        output.WriteLine($"zombie {striker}: phases sent {string.Join(",", Collapse(PhasesSent(scene, host.Connection, striker)))}, shown on the other {string.Join(",", SyncedPhases(other.Client, striker))}");
    }

    /// <summary>
    /// The other client's developer hit tool strikes the first live zombie it knows, as a player would: its left upper
    /// arm until the arm is severed, its chest twice, then its chest until it dies. Each hit leaves the other client
    /// as a limb hit (command 9) that the scene server echoes to both; a virtual peer adds a simple hit (38) once the
    /// arm is gone. Both clients apply every hit alike: the zombie's health after each spaced hit is the same on both,
    /// the same arm is gone on both, and both show the death phase that the host's motion controller plays, and keep
    /// it while the body lies.
    /// </summary>
    private void ShowTheSameHitsArmAndDeath(SceneTestServer scene, Side host, Side other, IReadOnlyList<uint> zombies)
    {
        other.Client.WaitForLine($"Developer hit {ArmHits} on Zombie/UpperArm_L for {ToolDamage}", GameTime);
        output.WriteLine(other.Client.WaitForLine("Developer hits on 'Zombie' count from frame ", TimeSpan.FromSeconds(5)).Text);
        uint zombie = 0;
        Assert.True(
            other.Client.WaitUntil(() => (zombie = zombies.FirstOrDefault(z => Track(other.Client, z).LastOrDefault()?.Severed.Contains("UpperArm_L") == true)) != 0, OnlineWorld.Patience),
            "no zombie lost its left arm on the other client: " + Describe(other.Client, zombies));
        var (armHost, armOther) = WaitForAlike(host, other, zombie, r => r.Severed.Contains("UpperArm_L"), "without its left arm");
        Assert.Equal(armHost.Severed, armOther.Severed);
        Assert.False(armHost.Dead);

        // A simple hit (command 38) as well, from a player the scene server makes up: the projectiles' road, which
        // no headless client can aim at a zombie.
        var peer = scene.AddPeer("gunner");
        peer.SendCommands(zombie, SceneTestServer.SimpleHit(SimpleDamage, armHost.Position + Vector3.UnitY, Vector3.UnitX));

        other.Client.WaitForLine($"Developer hit {ArmHits + SpacedChestHits + KillingChestHits} on Zombie/Chest for {ToolDamage}", GameTime);
        var (deadHost, deadOther) = WaitForAlike(host, other, zombie, r => r.Dead && r.Phase == DeathPhase && r.Synced == DeathPhase, "dead in the death phase");
        Assert.Equal((0, 0), (deadHost.Health, deadOther.Health));
        Assert.Equal(armHost.Severed, deadOther.Severed);

        // Up to the quick killing hits, both showed the health after each hit, the same on both. The hits count in
        // the order the scene server echoed them, the same to both: the peer's simple hit comes whenever the test has
        // seen the arm gone, before the spaced chest hits or, on a slow machine, among or after them.
        var hitsInOrder = HitsEchoed(scene, other.Connection, zombie);
        Assert.Equal(hitsInOrder, HitsEchoed(scene, host.Connection, zombie));
        int full = armHost.MaxHealth!.Value;
        var spaced = new List<int> { full };
        int spacedLimbHits = 0;
        foreach (var (limb, damage) in hitsInOrder)
        {
            if (spacedLimbHits == ArmHits + SpacedChestHits)
            {
                break;
            }

            spaced.Add(Math.Max(0, spaced[^1] - damage));
            spacedLimbHits += limb ? 1 : 0;
        }

        foreach (var side in new[] { host, other })
        {
            var shown = Collapse(Track(side.Client, zombie).Select(r => r.Health).OfType<int>().ToArray());
            Assert.Equal(spaced, shown.Take(spaced.Count));
            Assert.Equal(0, shown[^1]);
        }

        // The death phase stays: later reports of both still show it.
        foreach (var (side, dead) in new[] { (host, deadHost), (other, deadOther) })
        {
            var later = SceneReportLine.Parse(side.Client.WaitForLine(l => SceneReportLine.Parse(l.Text) is { } r && r.PropId == zombie && r.Frame >= dead.Frame + 60, "a later report of the dead zombie", OnlineWorld.Patience).Text)!;
            Assert.Equal((true, DeathPhase), (later.Dead, later.Phase));
        }

        // The limb hits went out from the other client alone, and the scene server echoed each to both as the
        // other's; the peer's simple hit reached both as the peer's.
        int limbHits = ArmHits + SpacedChestHits + KillingChestHits;
        Assert.Equal(limbHits, CommandsSent(scene, other.Connection, zombie, PROP_COMMAND.PROP_LIMB_HIT));
        Assert.Equal(0, CommandsSent(scene, host.Connection, zombie, PROP_COMMAND.PROP_LIMB_HIT));
        foreach (var side in new[] { host, other })
        {
            var echoed = scene.EchoedTo(side.Connection, zombie, PROP_COMMAND.PROP_LIMB_HIT);
            Assert.Equal(limbHits, echoed.Count);
            Assert.All(echoed, c => Assert.Equal(AvatarOf(other.Connection), c.sourceAvatarID));
            Assert.Equal(peer.AvatarId, Assert.Single(scene.EchoedTo(side.Connection, zombie, PROP_COMMAND.PROP_HIT_SIMPLE)).sourceAvatarID);
        }

        output.WriteLine($"zombie {zombie}: health {string.Join(" → ", spaced)} → 0 on both; severed {string.Join(",", deadHost.Severed)}");
    }

    /// <summary>
    /// Waits until the latest reports of the prop on both clients meet the condition and agree in health, death and
    /// severed parts; answers them.
    /// </summary>
    private static (SceneReportLine Host, SceneReportLine Other) WaitForAlike(Side host, Side other, uint propId, Func<SceneReportLine, bool> condition, string what)
    {
        SceneReportLine? h = null;
        SceneReportLine? o = null;
        bool alike = host.Client.WaitUntil(
            () =>
            {
                h = Track(host.Client, propId).LastOrDefault();
                o = Track(other.Client, propId).LastOrDefault();
                return h is not null && o is not null && condition(h) && condition(o)
                    && h.Health == o.Health && h.Dead == o.Dead && h.Severed.SequenceEqual(o.Severed);
            },
            OnlineWorld.Patience);
        Assert.True(alike, $"prop {propId} not {what} alike: the host reports {h}, the other {o}");
        return (h!, o!);
    }

    /// <summary>
    /// The second client joins the first in the waiting room; then the scene server starts the outpost mission
    /// (token 2), whose pre-placed props (the zombie spawner among them) the first client hosts, and both start it.
    /// Answers both sides, the first first.
    /// </summary>
    private static (Side First, Side Second) StartTheMission(OnlineWorld world, Side first, ClientProcess b)
    {
        world.StartMatchingAndAttach(b, world.WaitUntilReadyToMatch(b), 1);
        var connectionB = world.Scene.Attached.Single(c => !ReferenceEquals(c, first.Connection));
        Assert.True(world.WaitForState(b, connectionB, GameState.Started, 1), b.Tail());
        Assert.True(b.WaitUntil(() => world.Scene.Props.Count == 2, OnlineWorld.Patience), "two avatars were not spawned");

        // Both must have bound the mission's pre-placed props before either runs them.
        world.Scene.HoldScenePropsUntilAllRegistered = true;
        world.Scene.HostSceneProp(SpawnerGuid, AvatarOf(first.Connection));
        world.Scene.ChangeScene(Mission);
        Assert.True(world.WaitForState(first.Client, first.Connection, GameState.Started, 2), first.Client.Tail());
        Assert.True(world.WaitForState(b, connectionB, GameState.Started, 2), b.Tail());
        return (first, new Side(b, connectionB));
    }

    private static ulong AvatarOf(TestConnection connection) => connection.Items[SceneTestServer.AvatarKey] is ulong avatar ? avatar : 0;

    /// <summary>How far the reported positions reach from the first one.</summary>
    private static float Travelled(IReadOnlyList<SceneReportLine> track) =>
        track.Count == 0 ? 0f : track.Max(r => Vector3.Distance(r.Position, track[0].Position));

    /// <summary>How many pose samples of the prop a connection sent.</summary>
    private static int SentPoses(SceneTestServer scene, TestConnection connection, uint propId) =>
        scene.ReceivedFrom<UpdateProp>(connection).Sum(u => u.PropPoses.AsSpan().ToArray().Count(p => p.propID == propId));

    /// <summary>
    /// The hits the scene server echoed to a connection for the prop, in the order echoed: limb hits (command 9, the
    /// developer hit tool's damage) and simple hits (38, the peer's).
    /// </summary>
    private static (bool Limb, int Damage)[] HitsEchoed(SceneTestServer scene, TestConnection connection, uint propId) =>
        scene.SentTo<SyncCommands>(connection)
            .SelectMany(s => s.commands.AsSpan().ToArray())
            .Where(o => o.propId == propId)
            .SelectMany(o => o.commands.AsSpan().ToArray())
            .Where(c => c.command is (ushort)PROP_COMMAND.PROP_LIMB_HIT or (ushort)PROP_COMMAND.PROP_HIT_SIMPLE)
            .Select(c => c.command == (ushort)PROP_COMMAND.PROP_LIMB_HIT ? (true, ToolDamage) : (false, SimpleDamage))
            .ToArray();

    /// <summary>How many prop commands of the number for the prop a connection sent.</summary>
    private static int CommandsSent(SceneTestServer scene, TestConnection connection, uint propId, PROP_COMMAND command) =>
        scene.ReceivedFrom<ReplicatePropCommand>(connection).Where(r => r.propID == propId)
            .Sum(r => r.commands.AsSpan().ToArray().Count(c => c.command == (ushort)command));

    /// <summary>The layer-0 phases of the prop's motion states a connection sent (2019), in order.</summary>
    private static int[] PhasesSent(SceneTestServer scene, TestConnection connection, uint propId) =>
        scene.ReceivedFrom<MotionState>(connection).Where(s => s.propId == propId && s.AnimatorStates.Count > 0)
            .Select(s => s.AnimatorStates[0].MotionPhase)
            .ToArray();

    /// <summary>The layer-0 phases of the prop's motion states the scene server relayed to a connection (50052), in order.</summary>
    private static int[] PhasesRelayed(SceneTestServer scene, TestConnection connection, uint propId) =>
        scene.SentTo<SyncAnimations>(connection).SelectMany(s => s.propAnim.AsSpan().ToArray())
            .Where(s => s.propId == propId && s.AnimatorStates.Count > 0)
            .Select(s => s.AnimatorStates[0].MotionPhase)
            .ToArray();

    /// <summary>The client's report lines of one prop so far, in order.</summary>
    private static SceneReportLine[] Track(ClientProcess client, uint propId) =>
        SceneReportLine.Of(client).Where(r => r.PropId == propId).ToArray();

    /// <summary>The frame of the client's latest scene report line, or 0 before its first.</summary>
    private static int LatestFrame(ClientProcess client) => SceneReportLine.Of(client).LastOrDefault()?.Frame ?? 0;

    private static int? LatestSynced(ClientProcess client, uint propId) => Track(client, propId).LastOrDefault()?.Synced;

    /// <summary>The synced phases the client reported for the prop so far, in order, repeats folded.</summary>
    private static IReadOnlyList<int> SyncedPhases(ClientProcess client, uint propId) =>
        Collapse(Track(client, propId).Select(r => r.Synced).OfType<int>().ToArray());

    private static bool IsSubsequence(IReadOnlyList<int> part, IReadOnlyList<int> whole)
    {
        int next = 0;
        foreach (int v in whole)
        {
            if (next < part.Count && part[next] == v)
            {
                next++;
            }
        }

        return next == part.Count;
    }

    /// <summary>The values with repeats of one value folded.</summary>
    private static IReadOnlyList<int> Collapse(IReadOnlyList<int> values) =>
        values.Where((v, i) => i == 0 || values[i - 1] != v).ToArray();

    private static string Describe(ClientProcess client, IReadOnlyList<uint> props)
    {
        var latest = SceneReportLine.Of(client).GroupBy(r => r.PropId).ToDictionary(g => g.Key, g => g.Last());
        return string.Join("; ", props.Select(p => latest.TryGetValue(p, out var r)
            ? string.Create(CultureInfo.InvariantCulture, $"{p} at {r.Position} phase {r.Phase} health {r.Health}")
            : $"{p} not reported"));
    }

    /// <summary>One client and its connection on the scene server.</summary>
    private sealed record Side(ClientProcess Client, TestConnection Connection);
}
