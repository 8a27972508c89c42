using Xunit.Abstractions;

namespace Quillfrost.EndToEnd;

/// <summary>
/// The infinite world (assets/levelgen/wfc_world.scene.json) in a window on a virtual display, seeded ("--seed 1"):
/// it appears around the rig, and walking ahead for 10 s (W held, as the display's keyboard would hold it) the
/// world keeps growing in front of it, so the picture after the walk shows other blocks than the one at the start,
/// and neither is an empty view of sky and ground. Blocks are told by their warm colours (sandstone, terracotta,
/// wood, plaster) against the blue sky and the green ground; keep them in step with wfc_blocks.template.json. Set
/// QUILLFROST_SCREENSHOTS to a folder to keep the pictures. Reported as skipped where Xvfb is missing.
/// </summary>
[ExpectedDuration(16)]
public sealed class WorldWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [SkippableFact]
    public void TheWorldAppearsAroundTheRig_AndKeepsGrowingAheadOfItAsItWalks()
    {
        VirtualDisplay.SkipUnlessInstalled();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        using var client = ClientProcess.StartWindow("world", data, display, "--scene", "wfc_world", "--seed", "1");
        client.WaitForLine("'wfc_world' plays locally", Patience);

        var (start, shown) = Screenshot.GrabUntil(display, p => Blocks(p) > 4000, Patience, TimeSpan.FromMilliseconds(500));
        start.Keep("world-start", output);
        Assert.True(shown, $"no blocks around the rig: {Blocks(start)} warm pixels");

        // The first chunks are built at once and the worker adds the rest within a few seconds: wait until the view settles.
        (start, _) = Screenshot.GrabUntil(display, Settled(display), Patience, TimeSpan.FromMilliseconds(500));
        start.Keep("world-settled", output);

        XKeys.Press(display.Name, "Quillfrost", XKeys.W, TimeSpan.FromSeconds(10));
        Thread.Sleep(1000);
        var after = Screenshot.Grab(display);
        after.Keep("world-walked", output);

        Assert.True(Blocks(after) > 4000, $"an empty view after the walk: {Blocks(after)} warm pixels");
        Assert.True(Ground(start) > 50_000 && Ground(after) > 50_000, $"ground: {Ground(start)} at the start, {Ground(after)} after the walk");
        var changed = Changed(start, after);
        Assert.True(changed > 0.25, $"only {changed:P0} of the picture changed over the walk");

        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
        Assert.DoesNotContain(client.Errors, l => l.Text.Contains("Gave up", StringComparison.Ordinal));
    }

    /// <summary>A test that holds once two pictures half a second apart hardly differ.</summary>
    private static Func<Screenshot, bool> Settled(VirtualDisplay display)
    {
        Screenshot? previous = null;
        return picture =>
        {
            var settled = previous is not null && Changed(previous, picture) < 0.01;
            previous = picture;
            return settled;
        };
    }

    /// <summary>Pixels of the blocks' warm colours: red well above blue.</summary>
    private static int Blocks(Screenshot picture) => Count(picture, (r, g, b) => r > b + 40 && r >= g);

    /// <summary>Pixels of the green ground: green above red and blue.</summary>
    private static int Ground(Screenshot picture) => Count(picture, (r, g, b) => g > r + 8 && g > b);

    /// <summary>The share of pixels whose colour moved by more than 24 in some channel.</summary>
    private static double Changed(Screenshot a, Screenshot b)
    {
        var changed = 0;
        for (var x = 0; x < a.Width; x += 2)
        {
            for (var y = 0; y < a.Height; y += 2)
            {
                var (r0, g0, b0) = a[x, y];
                var (r1, g1, b1) = b[x, y];
                changed += Math.Max(Math.Abs(r0 - r1), Math.Max(Math.Abs(g0 - g1), Math.Abs(b0 - b1))) > 24 ? 1 : 0;
            }
        }

        return changed / (a.Width / 2.0 * (a.Height / 2.0));
    }

    private static int Count(Screenshot picture, Func<int, int, int, bool> test)
    {
        var n = 0;
        for (var x = 0; x < picture.Width; x++)
        {
            for (var y = 0; y < picture.Height; y++)
            {
                var (r, g, b) = picture[x, y];
                n += test(r, g, b) ? 1 : 0;
            }
        }

        return n;
    }
}
