using System.Numerics;
using Xunit.Abstractions;

namespace Quillfrost.EndToEnd;

/// <summary>
/// The frost mission's monster wave and its loot (assets/scenes/mission_frostfield.scene.json, "Monster Wave" and
/// "Loot Manager") in the real program, offline: the wave's sequence spawner brings three frost zombies onto the ice
/// one by one, scripted developer hits ("--developer-hits") kill the first, and the pickups it drops lie on the ice
/// for 3 s, then fly to the player's left hand and are picked up. Headless, the scene report tells it; in a window
/// on a virtual display a picture shows a pickup's glowing sphere between the zombie and the player, found by its
/// colour (gold or cyan; keep them in step with assets/props/pickup_gold and pickup_score). Set
/// QUILLFROST_SCREENSHOTS to a folder to keep the picture.
/// </summary>
[ExpectedDuration(20)]
public sealed class FrostfieldLootTests(ITestOutputHelper output)
{
    private const string Mission = "mission_frostfield";

    /// <summary>Twelve hits of 25 on the first zombie's chest (300 hit points), from 10 frames after it came.</summary>
    private const string Hits = "+10-120@10:Frost Zombie:Chest";

    /// <summary>The highest a pickup's centre is while it lies on the ice (its sphere is 15 to 25 cm across).</summary>
    private const float OnTheIce = 0.3f;

    [Fact]
    public void TheWaveBringsThreeZombiesAndAKilledOneDropsPickupsThatFlyToThePlayersHand()
    {
        using var data = new ClientData();
        using var client = ClientProcess.StartHeadless("frostfield loot", data, "--frames", "1500", "--scene", Mission, "--scene-report", "15", "--developer-hits", Hits);
        Assert.Equal(0, client.WaitForExit(TimeSpan.FromMinutes(3)));
        client.WaitForLine($"Ran 1500 frames headless; boot progress 1, active scene {Mission}.", TimeSpan.FromSeconds(5));
        Assert.Empty(client.Errors);
        Assert.Empty(client.Faults());

        // Three zombies, 3 s (180 frames) apart, each first seen inside the wave's box (2 by 2 m around (3, 0, 8)).
        var reports = SceneReportLine.Of(client);
        var zombies = reports.Where(r => r.Name == "Frost Zombie").GroupBy(r => r.PropId).Select(g => g.ToArray()).ToArray();
        Assert.Equal(3, zombies.Length);
        foreach (var zombie in zombies)
        {
            var at = zombie[0].Position;
            Assert.True(Math.Abs(at.X - 3f) <= 1.1f && Math.Abs(at.Z - 8f) <= 1.1f, $"zombie {zombie[0].PropId} came at {at}");
        }

        var firsts = zombies.Select(z => z[0].Frame).Order().ToArray();
        Assert.All(firsts.Zip(firsts.Skip(1)), p => Assert.InRange(p.Second - p.First, 150, 210));

        // The first dies; its pickups appear where it fell and wait there, then home and are picked up by the
        // player's body (the receiver of every unit, the only player) near it.
        var killed = zombies.Single(z => z.Any(r => r.Dead));
        int death = killed.First(r => r.Dead).Frame;
        var avatar = reports.Last(r => r.Name.StartsWith("Avatar", StringComparison.Ordinal));
        var pickups = SceneReportLine.Pickups(client);
        Assert.NotEmpty(pickups);
        Assert.All(pickups, p => Assert.Equal(avatar.PropId, p.Target));
        var first = pickups.Where(p => p.Frame == pickups[0].Frame).ToArray();
        Assert.InRange(first[0].Frame - death, 0, 30);
        Assert.Equal(6, first.Length);
        // A pickup is pushed up and out as it appears (in a random direction), so its height says little: where it
        // fell is read across the ice.
        Assert.All(first, p => Assert.True(p.State == "waiting" && Across(p.Position, killed[0].Position) < 4f, p.ToString()));
        var homing = pickups.First(p => p.State == "homing");
        Assert.InRange(homing.Frame - death, 165, 230);
        var picked = pickups.Where(p => p.State == "picked").ToArray();
        Assert.NotEmpty(picked);
        Assert.All(picked, p => Assert.True(Vector3.Distance(p.Position, avatar.Position) < 2.5f, $"{p} far from the avatar at {avatar.Position}"));
        output.WriteLine($"zombie {killed[0].PropId} died at frame {death}; first pickup homing at {homing.Frame}, first picked at {picked[0].Frame}");
    }

    private static float Across(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [SkippableFact]
    public void InAWindowAPickupsSphereGlowsOnTheIceBetweenTheZombieAndThePlayer()
    {
        VirtualDisplay.SkipUnlessInstalled();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        using var client = ClientProcess.StartWindow("window " + Mission + " loot", data, display, "--scene", Mission, "--scene-report", "10", "--developer-hits", Hits);
        Assert.True(client.WaitUntil(() => SceneReportLine.Of(client).Any(r => r.Name == "Frost Zombie"), TimeSpan.FromMinutes(4)), "no zombie was reported\n" + client.Tail());

        // The pictures are read from the zombie's coming on, before it falls, again and again: the pickups lie on the
        // ice for 3 s and fly in for about one more, less than a busy machine can spend between a report line and a
        // picture. A picture counts once a report read before it showed a pickup down on the ice or flying in
        // (pushed up from the fallen zombie, they first rise over it): then a pickup is between the zombie (8 m
        // ahead) and the player, below the horizon, in the lower two thirds of the view. Once every pickup is
        // reported picked up no picture can show one.
        int seen = 0;
        bool down = false, over = false;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        Screenshot picture;
        while (true)
        {
            var pickups = SceneReportLine.Pickups(client);
            down |= pickups.Any(p => p.State == "homing" || (p.State == "waiting" && p.Position.Y < OnTheIce));
            over = AllPickedUp(pickups);
            picture = Screenshot.Grab(display);
            seen = CountPickupPixels(picture, picture.Height / 3, picture.Height);
            if ((down && seen >= 20) || over || waited.Elapsed > TimeSpan.FromMinutes(2))
            {
                break;
            }

            Thread.Sleep(100);
        }

        bool shown = down && seen >= 20;
        picture.Keep("frostfield-pickups", output);
        Assert.True(shown, $"no picture showed a pickup's sphere; the last had {seen} pickup-coloured pixels{(over ? ", taken after every pickup was picked up" : down ? "" : "; no pickup was reported on the ice or flying in")}\n" + client.Tail());
        output.WriteLine($"{seen} pickup-coloured pixels");
    }

    /// <summary>Whether the last report that listed pickups showed each of them picked up.</summary>
    private static bool AllPickedUp(IReadOnlyList<(int Frame, string Name, Vector3 Position, uint Target, string State)> pickups)
    {
        if (pickups.Count == 0)
        {
            return false;
        }

        int last = pickups[^1].Frame;
        return pickups.Where(p => p.Frame == last).All(p => p.State == "picked");
    }

    /// <summary>
    /// Pixels of a gold or cyan pickup's glowing sphere in the rows. The ice is pale, the sky grey-blue and the ice
    /// block light blue; the spark fountain's orange (green below 180, blended with the ice a bluish orange) is no gold.
    /// </summary>
    private static int CountPickupPixels(Screenshot picture, int fromRow, int toRow)
    {
        int count = 0;
        for (int y = fromRow; y < Math.Min(toRow, picture.Height); y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                var (r, g, b) = picture[x, y];
                bool gold = r >= 240 && g is >= 185 and <= 245 && b <= 60;
                bool cyan = r < 90 && g > 150 && b > 200;
                count += gold || cyan ? 1 : 0;
            }
        }

        return count;
    }
}
