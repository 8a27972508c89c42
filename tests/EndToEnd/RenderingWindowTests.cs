using System.Globalization;
using System.Numerics;
using Xunit.Abstractions;

namespace Quillfrost.EndToEnd;

/// <summary>
/// The look of the frost mission in a real window on a virtual display, seen from the local avatar's eyes, at the
/// high quality level with the F3 overlay shown, and at the low one: the sky's gradient above the horizon with no
/// floor edge anywhere, the fog fading the far ridge, the blob shadows under the crates (drawn at high, not at
/// low), the overlay, and the lines of "--render-stats". (The local avatar's own shadow lies under its body, out of
/// its eyes' sight.) Places and colours come from assets/scenes/mission_frostfield.scene.json and the crate
/// template at 1280 by 720: keep them in step. Set QUILLFROST_SCREENSHOTS to a folder to keep the two pictures.
/// </summary>
[ExpectedDuration(15)]
public sealed class RenderingWindowTests(ITestOutputHelper output)
{
    // The ridge's colour in the scene file, and the horizon colour the renderer makes of the camera's clear colour.
    private static readonly (float R, float G, float B) Ridge = (0.3f, 0.36f, 0.48f);
    private static readonly (byte R, byte G, byte B) Horizon = (163, 194, 225);

    [Fact]
    public void TheFrostMissionHasASkyFogAndShadows_AtHighQuality_AndNoShadowsAtLow()
    {
        if (!VirtualDisplay.IsInstalled)
        {
            return;
        }

        var high = RunWithCratesInView(quality: null, pressF3: true);
        var low = RunWithCratesInView(quality: 0, pressF3: false);
        high.Picture.Keep("frost-high", output);
        low.Picture.Keep("frost-low", output);
        foreach (var (name, run) in (ReadOnlySpan<(string, Result)>)[("high", high), ("low", low)])
        {
            CheckSkyAndFog(name, run.Picture);
            CheckStatistics(name, run.Stats);
        }

        // The same scene: the open ice agrees between the two pictures...
        var agree = Count(high.Picture, low.Picture, 100, 500, 600, 700, (h, l) => Math.Abs(h - l) <= 3);
        Assert.True(agree > 0.99 * 400 * 100, $"the open ice differs between the levels: {agree} pixels agree");

        // ...and at high quality the ice is darker round the foot of the crates. The spawner drops them at random
        // points, so each picture is read at its own crates' feet: just below a crate's lowest pixel in a column the
        // ice lies in the blob shadow at high quality and is as light as the open ice at low.
        var (highColumns, highDark) = UnderTheCrates(high.Picture);
        var (lowColumns, lowDark) = UnderTheCrates(low.Picture);
        // (At low a few pixels may be an ice block's shaded face beside a crate's foot; a shadow fills most.)
        Assert.True(highColumns >= 20 && lowColumns >= 20, $"the crates' feet are seen in {highColumns} columns at high, {lowColumns} at low");
        Assert.True(highDark > 0.4 * highColumns * ShadowRows, $"{highDark} pixels darker under the crates at high quality, in {highColumns} columns");
        Assert.True(lowDark < 0.15 * lowColumns * ShadowRows, $"{lowDark} pixels darker under the crates at low quality, in {lowColumns} columns");

        // The overlay: a dark panel in the top-right corner with its light text.
        Assert.True(Luminance(high.Picture[1262, 40]) < 80, "overlay panel " + high.Picture.Describe(1262, 40));
        var text = 0;
        for (var x = 800; x < 1270; x++)
        {
            for (var y = 12; y < 92; y++)
            {
                var (r, g, b) = high.Picture[x, y];
                text += r > 200 && g > 200 && b < 160 ? 1 : 0;
            }
        }

        Assert.True(text > 300, $"{text} pixels of overlay text");
        Assert.True(Luminance(low.Picture[1262, 40]) > 150, "no overlay at low " + low.Picture.Describe(1262, 40));
    }

    private static void CheckSkyAndFog(string name, Screenshot picture)
    {
        // The sky grows paler towards the horizon (a little below the middle of the screen), steadily.
        var previous = Luminance(picture[700, 2]);
        for (var y = 4; y <= 370; y += 2)
        {
            var l = Luminance(picture[700, y]);
            Assert.True(l >= previous - 1.5, $"{name}: the sky darkens downwards at y {y}: {picture.Describe(700, y)}");
            previous = l;
        }

        Assert.True(Luminance(picture[700, 370]) - Luminance(picture[700, 2]) > 15, $"{name}: no gradient: {picture.Describe(700, 2)}, {picture.Describe(700, 370)}");

        // No edge anywhere from the sky down to the near ice, left of the ridge and between it and the ice blocks.
        foreach (var x in (ReadOnlySpan<int>)[150, 600])
        {
            for (var y = 101; y < picture.Height; y++)
            {
                var (r0, g0, b0) = picture[x, y - 1];
                var (r1, g1, b1) = picture[x, y];
                var step = Math.Max(Math.Abs(r1 - r0), Math.Max(Math.Abs(g1 - g0), Math.Abs(b1 - b0)));
                Assert.True(step <= 4, $"{name}: an edge at ({x},{y}): {picture.Describe(x, y - 1)} then {picture.Describe(x, y)}");
            }
        }

        // The far ridge is seen through the haze: paler than its lit colour can be, darker than the horizon.
        var (rr, rg, rb) = picture[420, 330];
        Assert.True(
            rr > Ridge.R * 1.25f * 255 && rg > Ridge.G * 1.25f * 255 && rb > Ridge.B * 1.25f * 255
            && rr < Horizon.R - 15 && rg < Horizon.G - 15 && rb < Horizon.B - 15,
            $"{name}: the far ridge " + picture.Describe(420, 330));
    }

    private static void CheckStatistics(string name, string[] lines)
    {
        Assert.True(lines.Length >= 3, $"{name}: {lines.Length} lines of figures");
        foreach (var line in lines)
        {
            var values = line.Split(' ').Select(p => p.Split('=')).ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
            Assert.Equal(
                ["second", "fps", "frame_ms_mean", "frame_ms_p99", "frame_ms_worst", "cpu_ms_mean", "draw_calls", "instances", "triangles", "alloc_bytes", "draw_alloc_bytes"],
                values.Keys);
            Assert.True(values["fps"] > 0 && values["frame_ms_mean"] > 0, $"{name}: {line}");
            Assert.True(values["draw_calls"] is >= 1 and <= 30, $"{name}: {line}");
        }

        // Once in the mission: the ice, the ridge, the ice blocks and crates in view.
        var last = lines[^1].Split(' ').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
        Assert.True(int.Parse(last["instances"], CultureInfo.InvariantCulture) >= 5, $"{name}: {lines[^1]}");
    }

    /// <summary>
    /// A run whose picture shows crates: the spawner drops them at random points round a spot near the view's right
    /// edge, and now and then all of them land out of sight, so such a run is made again (a few times at most).
    /// </summary>
    private static Result RunWithCratesInView(int? quality, bool pressF3)
    {
        for (var attempt = 1; ; attempt++)
        {
            var run = Run(quality, pressF3);
            if (UnderTheCrates(run.Picture).Columns >= 20 || attempt == 3)
            {
                return run;
            }
        }
    }

    private static Result Run(int? quality, bool pressF3)
    {
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        if (quality is { } level)
        {
            Directory.CreateDirectory(data.GameFolder);
            File.WriteAllText(Path.Combine(data.GameFolder, "prefs.json"),
                $$"""{ "version": 1, "ints": { "QualityLevel": {{level}} }, "floats": {}, "strings": {} }""");
        }

        var shot = Path.Combine(data.Root, "frost.png");
        var stats = Path.Combine(data.Root, "render-stats.txt");
        using var client = ClientProcess.StartWindow("frost " + (quality?.ToString(CultureInfo.InvariantCulture) ?? "high"), data, display,
            "--screenshot", shot, "--render-stats", stats, "--scene", "mission_frostfield", "--scene-report", "20");
        client.WaitForLine("No lobby server could be reached", OnlineWorld.Patience);
        var request = client.WaitForLine("the scene server is asked for 'mission_frostfield'", OnlineWorld.Patience);
        var loaded = client.WaitForLine("OnLevelLoad cb called", OnlineWorld.Patience, client.LinesUpTo(request));
        client.WaitForLine("local AttachPropPlayer", OnlineWorld.Patience, client.LinesUpTo(loaded));

        // The spawner drops its crates once the mission has started; the picture waits until they lie still (two
        // reports in a row show them where they were), however long a busy machine takes to land them.
        client.WaitForLine("granted 0 of 1, 0 left", OnlineWorld.Patience, client.LinesUpTo(loaded));
        Assert.True(client.WaitUntil(() => CratesLieStill(SceneReportLine.Of(client)), OnlineWorld.Patience), "the crates did not come to rest\n" + client.Tail());
        Thread.Sleep(3000);

        // The controls card that the first mission of a run shows for a while has gone.
        client.WaitForLine("The controls card hides", OnlineWorld.Patience, client.LinesUpTo(loaded));
        Thread.Sleep(300);
        if (pressF3)
        {
            XKeys.Press(display.Name, "Quillfrost", XKeys.F3, TimeSpan.FromMilliseconds(400));
            Thread.Sleep(1500);
        }

        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
        return new Result(Screenshot.Load(shot), File.ReadAllLines(stats));
    }

    /// <summary>Whether the last two reports that list crates show the same crates at the same places.</summary>
    private static bool CratesLieStill(IReadOnlyList<SceneReportLine> reports)
    {
        var frames = reports.Where(r => r.Name == "SupplyCrate").GroupBy(r => r.Frame).TakeLast(2).Select(g => g.ToDictionary(r => r.PropId, r => r.Position)).ToArray();
        return frames.Length == 2 && frames[0].Count > 0 && frames[0].Count == frames[1].Count
            && frames[0].All(c => frames[1].TryGetValue(c.Key, out var now) && Vector3.Distance(c.Value, now) < 0.01f);
    }

    /// <summary>The rows below a crate's lowest pixel in which its blob shadow is looked for.</summary>
    private const int ShadowRows = 6;

    /// <summary>
    /// In the right half of the picture below the horizon: the columns in which a crate's lowest pixel has
    /// <see cref="ShadowRows"/> rows of the picture below it, and how many pixels of those rows are ice in shade:
    /// no crate, blue at least as strong as red (the sparks' orange is not), and darker than the open ice of their
    /// row (at x 600, which the sky check holds free of edges).
    /// </summary>
    private static (int Columns, int Dark) UnderTheCrates(Screenshot picture)
    {
        int columns = 0, dark = 0;
        for (var x = picture.Width / 2; x < picture.Width; x++)
        {
            var foot = -1;
            for (var y = picture.Height - 1; y >= 380 && foot < 0; y--)
            {
                foot = IsCrate(picture[x, y]) ? y : -1;
            }

            if (foot < 0 || foot + ShadowRows >= picture.Height)
            {
                continue;
            }

            columns++;
            for (var y = foot + 1; y <= foot + ShadowRows; y++)
            {
                var c = picture[x, y];
                dark += !IsCrate(c) && c.B >= c.R && Luminance(c) < Luminance(picture[600, y]) - 10 ? 1 : 0;
            }
        }

        return (columns, dark);
    }

    /// <summary>
    /// A supply crate's reddish brown, lit or in its own shade: red leads, green and blue well below it. The sparks'
    /// orange has more green and no blue, the scorch mark more blue, the ice blocks' shaded faces more green.
    /// </summary>
    private static bool IsCrate((byte R, byte G, byte B) c) => c.R > 60 && c.G < 0.55 * c.R && c.B > 0.2 * c.R && c.B < 0.45 * c.R;

    private static double Luminance((byte R, byte G, byte B) c) => (0.2126 * c.R) + (0.7152 * c.G) + (0.0722 * c.B);

    /// <summary>Pixels of a box where the two pictures' luminances pass the test.</summary>
    private static int Count(Screenshot a, Screenshot b, int x0, int x1, int y0, int y1, Func<double, double, bool> test)
    {
        var n = 0;
        for (var x = x0; x < x1; x++)
        {
            for (var y = y0; y < y1; y++)
            {
                n += test(Luminance(a[x, y]), Luminance(b[x, y])) ? 1 : 0;
            }
        }

        return n;
    }

    private sealed record Result(Screenshot Picture, string[] Stats);
}
