using System.Numerics;
using Xunit.Abstractions;

namespace Quillfrost.EndToEnd;

/// <summary>
/// The outpost mission (assets/scenes/mission_outpost.scene.json) in the real program, offline: a headless minute
/// of it as "--scene mission_outpost --headless --frames 3600" runs it, read from its log and its scene report
/// ("--scene-report", see <see cref="SceneReportLine"/>) with developer hits scripted by "--developer-hits"; and a
/// window on a virtual display whose pictures, read while it runs, show the yard from the player's eyes with the
/// crawlers on the wall, the floaters in front of the player's face, the turret's rounds, the barricade and the crate
/// (brown, or glowing while it burns), each found by its colour (keep the colours and places in step with the scene
/// file). The window run's drawing figures ("--render-stats") are written to the test's output; they are
/// measurements, not checks, except the bytes the drawing allocates, which steady frames hold at none.
/// </summary>
[ExpectedDuration(26)]
public sealed class OutpostTests(ITestOutputHelper output)
{
    private const string Mission = "mission_outpost";

    // The headless minute, read from its log and the scene report (every 60 frames): the zombies drop off the ledge
    // and walk to the avatar, where each strikes; the ships' shots lower the avatar's health, each change telling
    // the new share; scripted developer hits sever a zombie's left upper arm and kill it (it lies with the death
    // phase until it is taken away), drain the tank's eye weakness until it activates, and break a barricade part,
    // after which the barricade is rebuilt 10 s later with every joint; the turret fires, the crawlers reach the
    // wall, the crate burns and cools.
    private const string Hits = "700-740@10:Zombie:UpperArm_L,800-1000@10:Zombie:Chest,1200-1220@5:Tank Boss:Head,1300-1340@5:Barricade:Block_1_1";

    [Fact]
    public void AHeadlessMinuteOfTheMissionShowsTheFightInItsLogAndSceneReportAndEndsInTheMissionWithoutAnError()
    {
        using var data = new ClientData();
        using var client = ClientProcess.StartHeadless("outpost headless", data, "--frames", "3600", "--scene", Mission, "--scene-report", "60", "--developer-hits", Hits);
        Assert.Equal(0, client.WaitForExit(TimeSpan.FromMinutes(4)));
        var request = client.WaitForLine($"the scene server is asked for '{Mission}' with token 1", TimeSpan.FromSeconds(5));
        var loaded = client.WaitForLine("OnLevelLoad cb called", TimeSpan.FromSeconds(5), client.LinesUpTo(request));
        client.WaitForLine("local AttachPropPlayer", TimeSpan.FromSeconds(5), client.LinesUpTo(loaded));
        client.WaitForLine($"Ran 3600 frames headless; boot progress 1, active scene {Mission}.", TimeSpan.FromSeconds(5));
        Assert.Empty(client.Errors);
        Assert.Empty(client.Faults());
        Assert.Empty(client.Noise());

        var reports = SceneReportLine.Of(client);
        var last = reports.Where(r => r.Frame == 3600).ToArray();
        var avatar = last.Single(r => r.Name.StartsWith("Avatar", StringComparison.Ordinal));
        var zombies = reports.Where(r => r.Name == "Zombie").GroupBy(r => r.PropId).ToArray();
        Assert.Equal(6, zombies.Length);

        // Each zombie appears on the ledge, 1.6 m up, and comes down its link to strike at the avatar. They stand
        // around it at their melee range, pushed apart by one another, so a little beyond 2 m counts; a zombie the
        // developer hits kill early may fall before its first strike is sampled, so the strike is asked of the others.
        foreach (var zombie in zombies)
        {
            var first = zombie.First();
            Assert.True(first.Position.Y > 1f && first.Position.X > 5f, $"zombie {zombie.Key} appears at {first.Position}");
            if (!zombie.Any(r => r.Dead))
            {
                Assert.Contains(zombie, r => r.Motion == "MeleeMotion" && r.Position.Y < 0.2f && Vector3.Distance(r.Position, avatar.Position) < 2.5f);
            }
        }

        Assert.True(zombies.Count(z => !z.Any(r => r.Dead)) >= 4, "more than two zombies died");

        // The ships' shots: the health changes say falling shares, the last one the avatar's health at the end.
        var shares = SceneReportLine.HealthShares(client);
        Assert.True(shares.Count >= 10, $"{shares.Count} health changes");
        Assert.True(shares.Zip(shares.Skip(1)).All(p => p.Second.Share <= p.First.Share), string.Join(", ", shares));
        Assert.Equal(avatar.Health!.Value / (float)avatar.MaxHealth!.Value, shares[^1].Share, 3);
        Assert.True(avatar.Health < avatar.MaxHealth, avatar.ToString());

        // The first zombie loses its arm, then dies, and lies with the death phase in every report until it is gone.
        var killed = zombies.Single(z => z.Any(r => r.Dead && r.Severed.SequenceEqual(["UpperArm_L"])));
        var death = killed.SkipWhile(r => !r.Dead).ToArray();
        Assert.Contains(killed, r => !r.Dead && r.Severed.Contains("UpperArm_L"));
        Assert.All(death, r => Assert.Equal((true, 9002, 0), (r.Dead, r.Phase, r.Health)));
        Assert.True(death.Length >= 10, $"the dead zombie was reported {death.Length} times");

        // The eye weakness activates; the tank lives on with 300 less (and the five hits of 25 that drained it).
        client.WaitForLine("Weakness DRCTAG_EYE of Tank Boss activated (1 of 3): 300 damage", TimeSpan.FromSeconds(5));
        var tank = last.Single(r => r.Name == "Tank Boss");
        Assert.Equal((900 - 300 - (5 * 25), false), (tank.Health, tank.Dead));

        // The barricade loses the part and is whole again 10 s later with as many joints as before.
        var barricade = reports.Where(r => r.Name == "Barricade").ToArray();
        int joints = barricade[0].Joints!.Value;
        Assert.Equal((12, 12), (barricade[0].Parts, barricade[0].AllParts));
        var broken = barricade.First(r => r.Parts < 12);
        var rebuilt = barricade.First(r => r.Frame > broken.Frame && r.Parts == 12);
        Assert.InRange(rebuilt.Frame - broken.Frame, 540, 660);
        Assert.Equal(joints, rebuilt.Joints);
        Assert.Contains(client.Lines, l => l.Text.EndsWith(" on Barricade/Block_1_1 for 25", StringComparison.Ordinal));

        // The turret fires; the crawlers reach the wall's face or top and stay there.
        Assert.Contains(SceneReportLine.TurretRounds(client, "Turret"), t => t.Rounds > 0);
        var crawlers = last.Where(r => r.Name.StartsWith("Crawler ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(50, crawlers.Length);
        Assert.True(crawlers.Count(c => c.Position.Y > 0.3f && c.Position.Z > 12.9f && Math.Abs(c.Position.X) < 8.3f) >= 40, string.Join(", ", crawlers.Select(c => c.Position)));

        // The crate burns above 200, cools back to 0, and keeps its 500 hit points.
        var crate = reports.Where(r => r.Name == "Burnable Crate").ToArray();
        var hottest = crate.MaxBy(r => r.Burn)!;
        Assert.True(hottest.Burn > 200, hottest.ToString());
        Assert.Contains(crate, r => r.Frame > hottest.Frame && r.Burn == 0);
        Assert.All(crate, r => Assert.Equal((500, 500), (r.Health, r.MaxHealth)));
    }

    // Hits after a "+" count from the frame in which their prop is first found live, whenever the mission came: each
    // prop name's frame is logged once, lies within the report that first shows the prop, and its hits fall that
    // many frames later (a part the prop lacks is skipped with the frame named); an absolute hit keeps its own frame,
    // before the mission here, and one that finds its part strikes it.
    [Fact]
    public void HitsAfterAPlusCountFromTheFrameTheirPropFirstAppearsBesideTheAbsoluteOnes()
    {
        using var data = new ClientData();
        const string plan = "5:Barricade:Block_1_1,+30:Barricade:Nothing,+0-20@10:Zombie:Nothing,+45:Barricade:Block_1_1";
        using var client = ClientProcess.StartHeadless("outpost hits after a plus", data, "--frames", "600", "--scene", Mission, "--scene-report", "10", "--developer-hits", plan);
        Assert.Equal(0, client.WaitForExit(TimeSpan.FromMinutes(3)));
        client.WaitForLine($"Ran 600 frames headless; boot progress 1, active scene {Mission}.", TimeSpan.FromSeconds(5));
        Assert.Empty(client.Errors);

        Assert.Contains(client.Lines, l => l.Text.Contains("Developer hit at frame 5 skipped: ", StringComparison.Ordinal));
        var reports = SceneReportLine.Of(client);
        var sightings = new Dictionary<string, int>();
        foreach (var name in new[] { "Barricade", "Zombie" })
        {
            string sighting = $"Developer hits on '{name}' count from frame ";
            var logged = Assert.Single(client.Lines, l => l.Text.StartsWith(sighting, StringComparison.Ordinal)).Text;
            int frame = int.Parse(logged[sighting.Length..logged.IndexOf(',', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
            int shown = reports.First(r => r.Name == name).Frame;
            Assert.True(frame > shown - 10 && frame <= shown + 1, $"'{name}' counted from frame {frame}, first reported at frame {shown}");
            sightings[name] = frame;
        }

        foreach (var (name, offset) in new[] { ("Barricade", 30), ("Zombie", 0), ("Zombie", 10), ("Zombie", 20) })
        {
            string skipped = $"Developer hit at frame {sightings[name] + offset} skipped: prop ";
            Assert.Contains(client.Lines, l => l.Text.StartsWith(skipped, StringComparison.Ordinal) && l.Text.EndsWith($"'{name}' has no part 'Nothing' to strike", StringComparison.Ordinal));
        }

        Assert.Single(client.Lines, l => l.Text == "Developer hit 1 on Barricade/Block_1_1 for 25");
        Assert.DoesNotContain(client.Lines, l => l.Text.StartsWith("Developer hit 2 ", StringComparison.Ordinal));
    }

    // The scene report reads the real client's props every 60 frames: the spawner's six zombies walking with their
    // animation phase and full health, the barricade with all its parts and joints, the crate with its health and
    // burn level; each report names every prop once, and the quit adds a last one.
    [Fact]
    public void TheSceneReportWritesTheZombiesTheBarricadeAndTheCrateEverySixtyFramesAndOnceMoreAtTheQuit()
    {
        using var data = new ClientData();
        using var client = ClientProcess.StartHeadless("outpost report", data, "--frames", "1000", "--scene", Mission, "--scene-report", "60");
        Assert.Equal(0, client.WaitForExit(TimeSpan.FromMinutes(3)));
        client.WaitForLine($"Ran 1000 frames headless; boot progress 1, active scene {Mission}.", TimeSpan.FromSeconds(5));
        var reports = SceneReportLine.Of(client);
        var frames = reports.Select(r => r.Frame).Distinct().ToArray();
        Assert.All(frames.SkipLast(1), f => Assert.Equal(0, f % 60));
        Assert.Equal(1000, frames[^1]);
        Assert.All(reports.GroupBy(r => r.Frame), g => Assert.Equal(g.Count(), g.Select(r => r.PropId).Distinct().Count()));

        var first = reports.Where(r => r.Name == "Zombie").GroupBy(r => r.Frame).First(g => g.Count() == 6).ToArray();
        var last = reports.Where(r => r.Frame == 1000).ToArray();
        var zombies = last.Where(r => r.Name == "Zombie").ToArray();
        Assert.Equal(6, zombies.Length);
        foreach (var zombie in zombies)
        {
            Assert.True(zombie.Host, zombie.ToString());
            Assert.NotNull(zombie.Phase);
            Assert.Equal((300, 300), (zombie.Health, zombie.MaxHealth));
            Assert.False(zombie.Dead);
            Assert.Empty(zombie.Severed);
            Assert.Null(zombie.Parts);

            // They spawn on the ledge, 1.6 m up on the right, and walk to the player at the yard's middle: the place
            // is the walked character's, not the spawned root's.
            var start = first.Single(r => r.PropId == zombie.PropId).Position;
            Assert.True(start.X > 5f && zombie.Position.Length() < 3f, $"zombie {zombie.PropId} went from {start} to {zombie.Position}");
        }

        var barricade = last.Single(r => r.Name == "Barricade");
        Assert.Equal((12, 12), (barricade.Parts, barricade.AllParts));
        Assert.True(barricade.Joints > 40, barricade.ToString());
        Assert.Null(barricade.Health);
        var crate = last.Single(r => r.Name == "Burnable Crate");
        Assert.Equal((500, 500), (crate.Health, crate.MaxHealth));
        Assert.InRange(crate.Burn!.Value, 0, 1500);
        Assert.Contains(reports, r => r.Name == "Burnable Crate" && r.Burn > 0);
        Assert.Empty(client.Errors);
    }

    [SkippableFact]
    public void TheWindowShowsTheCrawlersOnTheWallTheFloatersTheTurretsRoundsTheBarricadeAndTheCrate()
    {
        VirtualDisplay.SkipUnlessInstalled();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        var stats = Path.Combine(data.Root, "render-stats.txt");
        using var client = ClientProcess.StartWindow("window " + Mission, data, display, "--render-stats", stats, "--scene", Mission);
        client.WaitForLine("No lobby server could be reached", OnlineWorld.Patience);
        var request = client.WaitForLine($"the scene server is asked for '{Mission}'", OnlineWorld.Patience);
        var loaded = client.WaitForLine("OnLevelLoad cb called", OnlineWorld.Patience, client.LinesUpTo(request));
        client.WaitForLine("local AttachPropPlayer", OnlineWorld.Patience, client.LinesUpTo(loaded));

        // The crawlers reach the wall within two or three seconds of game time and gather under the beacon; a busy
        // machine stretches that. The figures are wanted for 600 frames of the whole mission at least (counted from
        // the seconds that began after the avatar arrived), and for twelve seconds; a busy machine may draw only a few
        // frames a second, so the wait for them is long. The floaters orbit and the ships' hits on the avatar's body
        // burst in the same orange right before the eyes, so a single picture may miss something: the window is read
        // about once a second, and each sight has to show in one of the pictures.
        var sights = new Sight[]
        {
            new("the crawlers", CrawlersOnTheWall),
            new("the floaters", FloatersAboveTheMiddle),
            new("the rounds", Rounds),
            new("the barricade", Barricade),
            new("the crate", Crate),
        };
        int before = File.Exists(stats) ? File.ReadAllLines(stats).Length + 1 : 1;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var lastLook = TimeSpan.FromSeconds(-1);
        var processorAtStart = ProcessorSeconds(client.Id);
        bool LookedAtEverything()
        {
            if (clock.Elapsed - lastLook >= TimeSpan.FromSeconds(1))
            {
                lastLook = clock.Elapsed;
                var picture = Screenshot.Grab(display);
                foreach (var sight in sights.Where(s => !s.Seen))
                {
                    (sight.Seen, sight.Last) = sight.Look(picture);
                    if (sight.Seen)
                    {
                        picture.Keep("outpost-" + sight.Name.Replace(' ', '-'), output);
                    }
                }
            }

            return sights.All(s => s.Seen);
        }

        Assert.True(
            client.WaitUntil(() => LookedAtEverything() && clock.Elapsed > TimeSpan.FromSeconds(12) && Seconds(stats, before).Sum(s => s.Fps) >= 600, TimeSpan.FromMinutes(5)),
            "within five minutes, 600 frames in the mission were not drawn or not every sight was seen: "
            + string.Join("; ", sights.Select(s => $"{s.Name} {(s.Seen ? "seen" : "not seen, last " + s.Last)}")));
        var processor = ProcessorSeconds(client.Id) - processorAtStart;
        var wall = clock.Elapsed.TotalSeconds;
        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
        Assert.Empty(client.Noise());
        foreach (var line in File.ReadAllLines(stats))
        {
            output.WriteLine(line);
        }

        // Measurements, not checks (the machine is shared): the rate the window held, and what a frame cost the
        // program itself, in time and in the main thread's processor time.
        var mission = Seconds(stats, before);
        output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"in the mission: {mission.Sum(s => s.Fps):0} frames over {mission.Count} s, {mission.Min(s => s.Fps):0.0} to {mission.Max(s => s.Fps):0.0} frames a second; "
            + $"frame work {mission.Average(s => s.FrameMs):0.00} ms a frame (worst second {mission.Max(s => s.FrameMs):0.00}), main thread processor time {mission.Average(s => s.CpuMs):0.00} ms a frame; "
            + $"the whole process (the software rasteriser's threads too) {processor / wall:0.00} cores over {wall:0} s, {processor * 1000 / Math.Max(1, mission.Sum(s => s.Fps) * wall / mission.Count):0.0} ms a frame"));

        // The drawing of steady frames allocates nothing (the frame list, the batches, particles, decals, the boss
        // panel's and the heads-up texts): the first seconds may still fill pools and caches, but anything that
        // allocates every frame or every few frames leaves no run of quiet seconds this long.
        int quiet = 0;
        int longest = 0;
        foreach (var second in mission)
        {
            quiet = second.DrawBytes == 0 ? quiet + 1 : 0;
            longest = Math.Max(longest, quiet);
        }

        Assert.True(longest >= 5, "bytes the drawing allocated in the mission's seconds: " + string.Join(", ", mission.Select(s => s.DrawBytes)));
    }

    /// <summary>The wall's face lies across the middle of the view; the crawlers are dark on its light stone.</summary>
    private static (bool, string) CrawlersOnTheWall(Screenshot picture)
    {
        int dark = 0;
        for (int x = 300; x < 980; x++)
        {
            for (int y = 290; y < 410; y++)
            {
                var (r, g, b) = picture[x, y];
                dark += r < 60 && g < 60 && b < 60 ? 1 : 0;
            }
        }

        return (dark > 150, $"{dark} dark pixels on the wall's face; " + picture.Describe(640, 350));
    }

    /// <summary>
    /// The floaters' orange between the heads-up panel and the middle of the view. The bursts of the ships' hits on
    /// the body, in the same orange, spread from below.
    /// </summary>
    private static (bool, string) FloatersAboveTheMiddle(Screenshot picture)
    {
        var floaters = picture.Find(IsFloater, fromRow: 155, toRow: picture.Height / 2);
        return (floaters.Count > 300, floaters.ToString());
    }

    /// <summary>The rounds' yellow, below the heads-up panel.</summary>
    private static (bool, string) Rounds(Screenshot picture)
    {
        var rounds = picture.Find(IsRound, fromRow: 155);
        return (rounds.Count > 20, rounds.ToString());
    }

    /// <summary>The barricade's green on the left.</summary>
    private static (bool, string) Barricade(Screenshot picture)
    {
        var barricade = picture.Find(IsBarricade, fromRow: 80);
        return (barricade.Count > 3000 && barricade.Right < 640, barricade.ToString());
    }

    /// <summary>
    /// The crate stands left of the middle, below the wall (the tank's rust, at the left edge, is alike in colour):
    /// brown wood, or glowing orange while the nozzle's last blast still burns it.
    /// </summary>
    private static (bool, string) Crate(Screenshot picture)
    {
        int crate = 0;
        for (int x = 380; x < 620; x++)
        {
            for (int y = 380; y < 560; y++)
            {
                var (r, g, b) = picture[x, y];
                crate += IsCrate(r, g, b) || IsGlowing(r, g, b) ? 1 : 0;
            }
        }

        return (crate > 2000, $"{crate} crate pixels; " + picture.Describe(490, 460));
    }

    /// <summary>The processor time a process has used so far, all its threads, in seconds (Linux; 0 elsewhere).</summary>
    private static double ProcessorSeconds(int pid)
    {
        var stat = $"/proc/{pid}/stat";
        if (!File.Exists(stat))
        {
            return 0;
        }

        // The fields after the command's closing parenthesis: utime and stime are the 12th and 13th, in ticks of 1/100 s.
        var text = File.ReadAllText(stat);
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>The figures of the seconds from line <paramref name="first"/> (1-based) of the statistics file on.</summary>
    private static List<(double Fps, double FrameMs, double CpuMs, double DrawBytes)> Seconds(string stats, int first)
    {
        var seconds = new List<(double, double, double, double)>();
        if (!File.Exists(stats))
        {
            return seconds;
        }

        foreach (var line in File.ReadAllLines(stats).Skip(first - 1))
        {
            var values = line.Split(' ').Select(p => p.Split('=')).Where(p => p.Length == 2)
                .ToDictionary(p => p[0], p => double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
            if (values.TryGetValue("fps", out var fps) && values.TryGetValue("frame_ms_mean", out var ms) && values.TryGetValue("cpu_ms_mean", out var cpu)
                && values.TryGetValue("draw_alloc_bytes", out var drawBytes))
            {
                seconds.Add((fps, ms, cpu, drawBytes));
            }
        }

        return seconds;
    }

    /// <summary>The floaters' orange: strong red, green about half of it, little blue.</summary>
    private static bool IsFloater(int r, int g, int b) => r > 120 && g > 0.2 * r && g < 0.6 * r && b < 0.15 * r;

    /// <summary>The rounds' yellow: red and green strong and alike, little blue.</summary>
    private static bool IsRound(int r, int g, int b) => r > 150 && g > 0.75 * r && b < 0.4 * r;

    /// <summary>The barricade's green: green well above red and blue.</summary>
    private static bool IsBarricade(int r, int g, int b) => g > 100 && g > 1.8 * r && g > 1.8 * b;

    /// <summary>The burn glow on the crate's wood: strong red, green about two thirds of it, little blue.</summary>
    private static bool IsGlowing(int r, int g, int b) => r > 220 && g > 0.45 * r && g < 0.8 * r && b < 0.35 * r;

    /// <summary>The crate's brown: red above green above blue, none bright.</summary>
    private static bool IsCrate(int r, int g, int b) => r is > 90 and < 200 && g > 0.55 * r && g < 0.8 * r && b > 0.2 * r && b < 0.5 * r;

    /// <summary>Something the window has to show once, how it is looked for, and what the last look found.</summary>
    private sealed class Sight(string name, Func<Screenshot, (bool, string)> look)
    {
        public string Name { get; } = name;

        public Func<Screenshot, (bool, string)> Look { get; } = look;

        public bool Seen { get; set; }

        public string Last { get; set; } = "no picture";
    }
}
