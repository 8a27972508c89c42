using System.Numerics;
using Xunit.Abstractions;

namespace Quillfrost.EndToEnd;

/// <summary>
/// The outpost mission (assets/scenes/mission_outpost.scene.json) in a window on a virtual display, looked at as a
/// player looks: the virtual pointer turns the view (0.15° a pixel, the mouse look's) and clicks the developer hit
/// tool (a hit of 25 through the middle of the view) at the wall; scripted developer hits ("--developer-hits") sever
/// a zombie's arm and kill it, since the six zombies stand on one spot at the player's side and a click cannot tell
/// them apart. The test reads the window's picture at the moments it chooses (<see cref="Screenshot.Grab"/>),
/// finding each thing by its colour in its area (keep the colours in step with the scene file, the zombie template
/// and the ice surface's decal), beside the client's scene report ("--scene-report"), which places things. Set
/// QUILLFROST_SCREENSHOTS to a folder to keep the pictures for a look. Reported as skipped where Xvfb or the X test
/// library is missing.
/// </summary>
[ExpectedDuration(32)]
public sealed class OutpostWindowTests(ITestOutputHelper output)
{
    private const string Mission = "mission_outpost";

    /// <summary>
    /// The scripted developer hits ("--developer-hits"), counted from the frame the first zombie came, however long
    /// the window and the mission took to come up: well after the zombies have reached the player (some 10 s; the
    /// window holds at most 60 frames a second, so 900 frames are 15 s at least), three of the seven on the first
    /// zombie's left upper arm sever it (limb health 60), the later ones find no arm and are skipped; nine of the
    /// chest hits kill it (300 hit points, 75 taken by the arm), the last two go to the next zombie, which lives.
    /// </summary>
    private const string Hits = "+900-960@10:Zombie:UpperArm_L,+1000-1100@10:Zombie:Chest";

    /// <summary>The tool's hits the plan strikes in all (the arm's three, the chest's eleven).</summary>
    private const int PlannedHits = 14;

    /// <summary>
    /// How long a wait on the game may take: the window runs at 12 frames a second or fewer when the machine is
    /// busy, and the plan counts frames.
    /// </summary>
    private static readonly TimeSpan GameTime = TimeSpan.FromMinutes(4);

    /// <summary>Degrees the view turns per pixel of pointer movement.</summary>
    private const double DegreesPerPixel = 0.15;

    /// <summary>The ice surface's decal (assets/test/decal_ice.template.json), unlit.</summary>
    private static readonly (byte, byte, byte) IceMark = (26, 51, 204);

    /// <summary>The boss panel's bars: health red, weakness yellow; its name is white (all unlit overlay).</summary>
    private static readonly (byte, byte, byte) BossHealth = (230, 26, 26);
    private static readonly (byte, byte, byte) BossWeakness = (255, 204, 0);
    private static readonly (byte, byte, byte) White = (255, 255, 255);

    /// <summary>Where the view points, in degrees from the way the avatar faced when it arrived (right and down positive).</summary>
    private double yaw;
    private double pitch;

    /// <summary>The client whose view the pointer turns, and the heading its report gave once the view was levelled.</summary>
    private ClientProcess viewer = null!;
    private double levelYaw;

    [SkippableFact]
    public void ThroughThePlayersEyesTheZombiesWalkTheShipsFireTheWallTakesDecalsUnderTheCrawlersAndAZombieDiesWithoutAnArm()
    {
        VirtualDisplay.SkipUnlessInstalled();
        VirtualPointer.SkipUnlessAvailable();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        using var client = ClientProcess.StartWindow("window " + Mission, data, display, "--scene", Mission, "--scene-report", "10", "--developer-hits", Hits);
        var loaded = client.WaitForLine("OnLevelLoad cb called", OnlineWorld.Patience);
        var arrived = client.WaitForLine("local AttachPropPlayer", OnlineWorld.Patience, client.LinesUpTo(loaded));

        // The rig levels the view in the frame the avatar arrives, and the zombies spawn on the ledge then: the
        // second view report after the arrival gives the levelled heading the turns count from.
        viewer = client;
        (int Frame, float Yaw, float Pitch)[] views = [];
        Assert.True(client.WaitUntil(() => (views = Views(client, client.LinesUpTo(arrived))).Length >= 2, GameTime), "no view reported after the avatar came\n" + client.Tail());
        levelYaw = views[1].Yaw;
        Assert.Equal(0f, views[1].Pitch);
        ZombiesWalkIntoTheYard(display, client);
        AZombieDiesWithoutAnArm(display, client);
        ShipsFireTheirShots(display);
        HitsMarkTheWallUnderTheCrawlersAndTheBossPanelShows(display, client);

        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
        Assert.Empty(client.Noise());
    }

    /// <summary>
    /// Turned to the ledge on the right, the view shows the zombies as they come down and across the ice: two
    /// pictures a moment apart find their olive figures, moved between the two; the scene report has them walk
    /// from the ledge to the player.
    /// </summary>
    private void ZombiesWalkIntoTheYard(VirtualDisplay display, ClientProcess client)
    {
        Turn(display, 60, 0, fast: true);

        // Pictures about 0.6 s apart until two in a row show the figures, moved between the two (one may have been
        // read while a floater or a shot crossed the view).
        var first = Screenshot.Grab(display);
        var second = first;
        PixelBox before = default, after = default;
        bool walking = false;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!walking && waited.Elapsed < TimeSpan.FromSeconds(40))
        {
            Thread.Sleep(600);
            (first, second) = (second, Screenshot.Grab(display));
            before = first.Find(IsZombie, fromRow: 160);
            after = second.Find(IsZombie, fromRow: 160);
            walking = before.Count > 1500 && after.Count > 1500 && Changed(first, second, IsZombie) > 0.1 * Math.Min(before.Count, after.Count);
        }

        first.Keep("outpost-zombies-walking-1", output);
        second.Keep("outpost-zombies-walking-2", output);
        Assert.True(walking, $"no two pictures in a row showed the zombies walking; the last two: {before}, then {after}, {Changed(first, second, IsZombie)} pixels changed");

        // Each of the six walked: from the ledge, 7 to 9 m out (the first report, up to ten frames after a zombie
        // came, may find it a few steps on at a few frames a second), to within 3 m of the player.
        Assert.True(client.WaitUntil(() => Zombies(client).Count == 6, GameTime), "six zombies in the scene report");
        var avatar = SceneReportLine.Of(client).Last(r => r.Name.StartsWith("Avatar", StringComparison.Ordinal));
        var reports = SceneReportLine.Of(client).Where(r => r.Name == "Zombie").ToArray();
        foreach (var walk in reports.GroupBy(r => r.PropId))
        {
            Assert.True(Flat(walk.First().Position - avatar.Position).Length() > 4f, $"zombie {walk.Key} started at {walk.First().Position}");
        }

        Assert.True(
            client.WaitUntil(() => Zombies(client).Values.All(z => Flat(z.Position - avatar.Position).Length() < 3f), GameTime),
            $"the zombies did not reach the player at {avatar.Position}: " + string.Join("; ", Zombies(client).Values));
    }

    /// <summary>
    /// Turned back and up, the view shows the gun ships above the yard: a picture with a magenta hull and, near it,
    /// the glow of the shots' particles (their orange laid over the sky or the hull) is waited for.
    /// </summary>
    private void ShipsFireTheirShots(VirtualDisplay display)
    {
        Turn(display, -yaw, -35 - pitch, fast: true);
        PixelBox ship = default;
        int glow = 0;
        var (seen, shown) = Screenshot.GrabUntil(
            display,
            picture =>
            {
                ship = picture.Find(IsShip, fromRow: 0);
                glow = ship.Count > 2000 ? CountAround(picture, ship, 120, IsShotGlow) : 0;
                return glow > 40;
            },
            TimeSpan.FromSeconds(90),
            TimeSpan.FromMilliseconds(200));

        Assert.True(shown, $"no picture showed a ship and its shots' glow; the last had the ship {ship} and {glow} glowing pixels near it");
        seen.Keep("outpost-ship-shots", output);
        output.WriteLine($"the ship {ship}, {glow} pixels of the shots' glow near it");
    }

    /// <summary>
    /// Turned to the wall's left half, three hits a few degrees apart (the developer hit tool's, carrying the bullet
    /// impact) leave the ice surface's deep blue marks where the middle of the view pointed; the crawlers are dark
    /// on the wall's light stone, and the boss panel names the tank above its two bars.
    /// </summary>
    private void HitsMarkTheWallUnderTheCrawlersAndTheBossPanelShows(VirtualDisplay display, ClientProcess client)
    {
        Turn(display, -15 - yaw, -1 - pitch, fast: true);
        var marks = new List<(int X, int Y)>();
        var picture = Screenshot.Grab(display);
        for (int hit = 1; hit <= 12 && marks.Count < 3; hit++)
        {
            int before = client.LineCount;
            VirtualPointer.Click(display);
            var line = client.WaitForLine(IsClickedHit, "a developer hit", TimeSpan.FromSeconds(60), before);
            if (line.Text.Contains(" on Yard Wall/", StringComparison.Ordinal))
            {
                // The mark is where the middle of the view points; the view turns on to the next spot.
                marks.Add((picture.Width / 2, picture.Height / 2));
            }

            output.WriteLine(line.Text);
            if (marks.Count < 3)
            {
                Turn(display, 4, 0);
                for (int m = 0; m < marks.Count; m++)
                {
                    marks[m] = (marks[m].X - (int)Math.Round(Focal(picture) * Math.Tan(4 * Math.PI / 180)), marks[m].Y);
                }
            }
        }

        // The chips of the last hit fly for 3 s in front of its mark, and a floater may pass in front of one; the
        // marks stay, so a picture that shows all three is waited for, with the crawlers on the wall and the panel.
        Assert.Equal(3, marks.Count);
        Thread.Sleep(3000);
        int[] shown = [];
        string wallSeen = "", panelSeen = "";
        (picture, _) = Screenshot.GrabUntil(
            display,
            look =>
            {
                shown = marks.Select(m => EffectsWindowTests.Count(look, IceMark, m.X - 30, m.Y - 30, m.X + 30, m.Y + 30)).ToArray();
                return shown.All(n => n > 40) & CrawlersOnTheWall(look, out wallSeen) & BossPanel(look, out panelSeen);
            },
            TimeSpan.FromSeconds(60),
            TimeSpan.FromMilliseconds(300));

        picture.Keep("outpost-wall-decals", output);
        Assert.True(shown.All(n => n > 40), $"the decals at {string.Join(", ", marks)} show in {string.Join(", ", shown)} pixels");
        Assert.True(CrawlersOnTheWall(picture, out _), wallSeen);
        Assert.True(BossPanel(picture, out _), panelSeen);
    }

    /// <summary>The crawlers: dark on the stone, inside the wall's box (found by the stone's colour).</summary>
    private static bool CrawlersOnTheWall(Screenshot picture, out string seen)
    {
        var wall = picture.Find(IsWallStone, fromRow: 160);
        int dark = 0;
        for (int x = wall.Left; wall.Count > 0 && x <= wall.Right; x++)
        {
            for (int y = wall.Top; y <= wall.Bottom; y++)
            {
                var (r, g, b) = picture[x, y];
                dark += r < 60 && g < 60 && b < 60 ? 1 : 0;
            }
        }

        seen = $"the wall {wall}, {dark} dark crawler pixels on it";
        return wall.Count > 20000 && dark > 300;
    }

    /// <summary>The boss panel at the top: the name in white, the health bar red, the weakness bar yellow, 600 px wide.</summary>
    private static bool BossPanel(Screenshot picture, out string seen)
    {
        int middle = picture.Width / 2;
        int health = EffectsWindowTests.Count(picture, BossHealth, middle - 300, 80, middle + 300, 110);
        int weakness = EffectsWindowTests.Count(picture, BossWeakness, middle - 300, 122, middle + 300, 152);
        int name = EffectsWindowTests.Count(picture, White, middle - 200, 15, middle + 200, 70);
        seen = $"the boss panel: health bar {health} pixels ({picture.Describe(middle, 95)}), weakness bar {weakness} ({picture.Describe(middle, 137)}), name {name}";
        return health > 15000 && weakness > 15000 && name > 800;
    }

    /// <summary>
    /// The scripted hits sever a zombie's arm and kill it: the scene report has it dead in the death phase 9002 with
    /// its left upper arm severed, and it stays so. Turned to where its body lies once it has come to rest (the report's
    /// " lies" place), the view shows its olive body on the ice.
    /// </summary>
    private void AZombieDiesWithoutAnArm(VirtualDisplay display, ClientProcess client)
    {
        SceneReportLine? dead = null;
        Assert.True(
            client.WaitUntil(() => (dead = Zombies(client).Values.FirstOrDefault(z => z.Dead && z.Phase == 9002)) is not null, GameTime),
            "no zombie died: " + string.Join("; ", Zombies(client).Values));
        output.WriteLine("the dead zombie: " + dead);
        Assert.Contains("UpperArm_L", dead!.Severed);

        // Looked at from the player's eyes: the body falls for a second or more after the blow and comes to rest up to
        // a body's length from where the zombie stood (the report's place, among the feet of the others), the way the
        // blow sent it; the view turns to where it lies once two reports in a row give the same place (the severed arm
        // is a plain piece, not a prop, so the report does not place it). A floater or a shot may cross the view, so
        // the window is read until the body shows.
        var avatar = SceneReportLine.Of(client).Last(r => r.Name.StartsWith("Avatar", StringComparison.Ordinal));
        Vector3 lies = default;
        Assert.True(
            client.WaitUntil(() => AtRest(client, dead.PropId, out lies), GameTime),
            "the dead zombie's body did not come to rest: " + string.Join("; ", SceneReportLine.Of(client).Where(r => r.PropId == dead.PropId).TakeLast(3)));
        output.WriteLine($"the dead zombie's body lies at {lies}");
        LookAt(display, lies, avatar.Position);
        int middle = 0;
        var (look, _) = Screenshot.GrabUntil(display, picture => (middle = Around(picture, 160, IsZombie)) > 3000, TimeSpan.FromSeconds(30), TimeSpan.FromMilliseconds(300));

        look.Keep("outpost-dead-zombie", output);
        Assert.True(middle > 3000, $"the dead zombie: {middle} olive pixels in the middle of the view; " + look.Describe(look.Width / 2, look.Height / 2));

        // It stays dead in the death phase, and it is the only one: the plan's last hits left the next zombie alive.
        // A whole report after the plan's last hit (its view line ends it) shows both.
        var last = client.WaitForLine($"Developer hit {PlannedHits} on Zombie/Chest", GameTime);
        Assert.True(client.WaitUntil(() => Views(client, client.LinesUpTo(last)).Length > 0, GameTime), "no report after the plan's last hit");
        var zombies = Zombies(client);
        var still = zombies[dead.PropId];
        Assert.True(still.Dead && still.Phase == 9002 && still.Severed.Contains("UpperArm_L"), still.ToString());
        Assert.Single(zombies.Values, z => z.Dead);
    }

    /// <summary>Whether the prop's last two reports place its dead body at the same spot (within 5 cm); answers that spot.</summary>
    private static bool AtRest(ClientProcess client, uint propId, out Vector3 lies)
    {
        var last = SceneReportLine.Of(client).Where(r => r.PropId == propId).TakeLast(2).ToArray();
        lies = last.Length == 2 && last[1].Lies is { } now ? now : default;
        return last.Length == 2 && last[0].Lies is { } before && last[1].Lies is { } after && Vector3.Distance(before, after) < 0.05f;
    }

    /// <summary>Turns the view to a place, seen from the eyes of the avatar standing at <paramref name="avatar"/> (its head 1.25 m up).</summary>
    private void LookAt(VirtualDisplay display, Vector3 place, Vector3 avatar)
    {
        var away = place - avatar;
        var flat = Flat(away);
        double right = Math.Atan2(flat.X, flat.Y) * 180 / Math.PI;
        double down = Math.Atan2(1.25 - away.Y, Math.Max(flat.Length(), 0.3f)) * 180 / Math.PI;
        Turn(display, right - yaw, down - pitch, fast: true);
    }

    /// <summary>The picked pixels within <paramref name="reach"/> of the picture's middle.</summary>
    private static int Around(Screenshot picture, int reach, Func<int, int, int, bool> picks)
    {
        int x = picture.Width / 2, y = picture.Height / 2;
        return CountAround(picture, new PixelBox(x, y, x, y, 1), reach, picks);
    }

    /// <summary>A developer hit's line (the plan's hits skipped say so instead).</summary>
    private static bool IsClickedHit(LogLine line) =>
        line.Text.StartsWith("Developer hit ", StringComparison.Ordinal) && !line.Text.Contains(" skipped", StringComparison.Ordinal);

    /// <summary>The latest scene report of each zombie, by prop id.</summary>
    private static Dictionary<uint, SceneReportLine> Zombies(ClientProcess client)
    {
        var latest = new Dictionary<uint, SceneReportLine>();
        foreach (var report in SceneReportLine.Of(client))
        {
            if (report.Name == "Zombie")
            {
                latest[report.PropId] = report;
            }
        }

        return latest;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Of the pixels either picture picks, the number picked in one of them only.</summary>
    private static int Changed(Screenshot a, Screenshot b, Func<int, int, int, bool> picks)
    {
        int changed = 0;
        for (int x = 0; x < a.Width; x++)
        {
            for (int y = 0; y < a.Height; y++)
            {
                var (r1, g1, b1) = a[x, y];
                var (r2, g2, b2) = b[x, y];
                changed += picks(r1, g1, b1) != picks(r2, g2, b2) ? 1 : 0;
            }
        }

        return changed;
    }

    /// <summary>The picked pixels in the box grown by <paramref name="margin"/> on every side.</summary>
    private static int CountAround(Screenshot picture, PixelBox box, int margin, Func<int, int, int, bool> picks)
    {
        int count = 0;
        for (int x = Math.Max(0, box.Left - margin); x <= Math.Min(picture.Width - 1, box.Right + margin); x++)
        {
            for (int y = Math.Max(0, box.Top - margin); y <= Math.Min(picture.Height - 1, box.Bottom + margin); y++)
            {
                var (r, g, b) = picture[x, y];
                count += picks(r, g, b) ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>
    /// Turns the view by the degrees (right and down positive), as the pointer moves it, and waits until the scene
    /// report shows the view there: a picture read or a click made before then would see the old view.
    /// </summary>
    private void Turn(VirtualDisplay display, double right, double down, bool fast = false)
    {
        int dx = (int)Math.Round(right / DegreesPerPixel);
        int dy = (int)Math.Round(down / DegreesPerPixel);
        int from = viewer.LineCount;
        VirtualPointer.Move(display, dx, dy, fast ? 5 : 30);
        yaw += dx * DegreesPerPixel;
        pitch += dy * DegreesPerPixel;
        double wantYaw = levelYaw + yaw;
        bool There((int Frame, float Yaw, float Pitch) v) =>
            Math.Abs(Math.IEEERemainder(v.Yaw - wantYaw, 360)) < 0.5 && Math.Abs(v.Pitch - pitch) < 0.5;
        Assert.True(
            viewer.WaitUntil(() => Views(viewer, from).Any(There), GameTime),
            $"the view did not turn to yaw {wantYaw:0.00}, pitch {pitch:0.00}; the last view reported: {Views(viewer, 0).LastOrDefault()}");
    }

    /// <summary>The views the client's scene report gave from line <paramref name="from"/> (0-based) on, in order.</summary>
    private static (int Frame, float Yaw, float Pitch)[] Views(ClientProcess client, int from) =>
        client.Lines.Skip(from).Select(l => SceneReportLine.ParseView(l.Text)).OfType<(int, float, float)>().ToArray();

    /// <summary>The view's focal length in pixels: the camera sees 60° from the picture's top to its bottom.</summary>
    private static double Focal(Screenshot picture) => picture.Height / 2.0 / Math.Tan(Math.PI / 6);

    /// <summary>The zombies' olive green under the sun: green above red above blue, far from the barricade's green.</summary>
    private static bool IsZombie(int r, int g, int b) => g > 60 && g > 1.1 * r && g < 1.7 * r && b < 0.8 * g && b > 0.3 * g;

    /// <summary>The ships' magenta, lit or in shade: red and blue alike, little green.</summary>
    private static bool IsShip(int r, int g, int b) => r > 50 && b > 50 && g < 0.3 * Math.Min(r, b) && Math.Abs(r - b) < 0.35 * Math.Max(r, b);

    /// <summary>
    /// The shots' particles, a soft orange glow laid over what is behind: red above green above blue with the sky's
    /// or the hull's blue showing through; the floaters' and the shot balls' solid orange has almost no blue, and the
    /// figures' skin is nearly grey.
    /// </summary>
    private static bool IsShotGlow(int r, int g, int b) => r > 160 && r - g >= 30 && r - g <= 110 && g - b >= 15 && b >= 35 && b < 170;

    /// <summary>The wall's light stone under the sun.</summary>
    private static bool IsWallStone(int r, int g, int b) => Math.Abs(r - 179) <= 12 && Math.Abs(g - 184) <= 12 && Math.Abs(b - 199) <= 12;
}
