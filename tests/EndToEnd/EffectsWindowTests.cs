namespace Quillfrost.EndToEnd;

/// <summary>
/// The mission in a real window (see <see cref="WindowTests"/>), seen from the local player's eyes: the spark fountain's burst (orange particles, landing soft on the ice), the
/// tripwire (a magenta line) and the scorch mark on the ice (a violet decal) are each found by their colour in the
/// part of the picture where the scene places them (assets/scenes/mission_frostfield.scene.json; keep the colours
/// in step), in a picture read from the window while it runs.
/// </summary>
public sealed class EffectsWindowTests
{
    private const string Mission = "mission_frostfield";
    private static readonly (byte, byte, byte) Tripwire = (255, 0, 255);
    private static readonly (byte, byte, byte) Scorch = (115, 26, 153);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [SkippableFact]
    public void TheMissionShowsAParticleBurstALineAndADecalOnTheFloor()
    {
        VirtualDisplay.SkipUnlessInstalled();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        using var client = ClientProcess.StartWindow("window " + Mission, data, display, "--scene", Mission);
        client.WaitForLine("No lobby server could be reached", OnlineWorld.Patience);
        var request = client.WaitForLine($"the scene server is asked for '{Mission}'", OnlineWorld.Patience);
        var loaded = client.WaitForLine("OnLevelLoad cb called", OnlineWorld.Patience, client.LinesUpTo(request));
        client.WaitForLine("local AttachPropPlayer", OnlineWorld.Patience, client.LinesUpTo(loaded));

        // The controls card shows over the view at the run's first mission; the pictures are of the scene after it.
        client.WaitForLine("The controls card hides", OnlineWorld.Patience, client.LinesUpTo(loaded));

        // The fountain bursts once a second and its sparks fall and melt into the ice: right after a burst they are
        // a few pixels at the nozzle, so the window is read until a picture shows them spread, as it does each second
        // on a quiet machine and after a few on a busy one.
        var (picture, _) = Screenshot.GrabUntil(display, p => Count(p, IsSpark, 800, 420, 1130, 660) > 300, Patience, TimeSpan.FromMilliseconds(200));
        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
        Assert.Empty(client.Noise());

        // Unlit pieces keep their exact colour; each lies in its own part of the view ahead: the tripwire across on the
        // left, the scorch mark on the ice below it, the sparks rising and landing on the right.
        var decal = Count(picture, Scorch, 280, 505, 600, 600);
        var line = Count(picture, Tripwire, 290, 390, 630, 420);
        var burst = Count(picture, IsSpark, 800, 420, 1130, 660);
        Assert.True(decal > 3000, $"the scorch mark shows in {decal} pixels");
        Assert.True(line > 300, $"the tripwire shows in {line} pixels");
        Assert.True(burst > 300, $"the sparks show in {burst} pixels");

        // The sparks that have landed melt into the ice: none is cut by a straight edge, a full-coloured pixel right
        // above plain ice (with the scene's depth read, a spark fades as it comes within half its size of the ice).
        var cut = HardBottomEdges(picture, 800, 420, 1130, 660);
        Assert.True(cut < 20, $"{cut} spark pixels stand right above plain ice, cut by the ground");

        // Each colour is only where its piece is: none of the three turns up in the sky.
        Assert.Equal(0, Count(picture, IsSpark, 0, 80, 1280, 180) + Count(picture, Tripwire, 0, 80, 1280, 180) + Count(picture, Scorch, 0, 80, 1280, 180));
    }

    /// <summary>
    /// The sparks' orange (255, 153, 0), whole or blended into what lies behind: a spark that lies on the ice fades
    /// into it, so its exact colour seldom shows.
    /// </summary>
    private static bool IsSpark(int r, int g, int b) => r > 200 && g > 100 && g < 200 && b < 150 && r - b > 100;

    /// <summary>The pixels in the rectangle that the test picks (left and top included, right and bottom not).</summary>
    private static int Count(Screenshot picture, Func<int, int, int, bool> colour, int left, int top, int right, int bottom)
    {
        var count = 0;
        for (var x = left; x < Math.Min(right, picture.Width); x++)
        {
            for (var y = top; y < Math.Min(bottom, picture.Height); y++)
            {
                var (r, g, b) = picture[x, y];
                count += colour(r, g, b) ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>Spark pixels of full colour whose neighbour just below is plain ice: the straight lower edge of a particle the ground cuts.</summary>
    private static int HardBottomEdges(Screenshot picture, int left, int top, int right, int bottom)
    {
        var count = 0;
        for (var x = left; x < Math.Min(right, picture.Width); x++)
        {
            for (var y = top; y + 1 < Math.Min(bottom, picture.Height); y++)
            {
                var (r, g, b) = picture[x, y];
                var (r2, g2, b2) = picture[x, y + 1];
                bool spark = r > 240 && g > 120 && g < 175 && b < 60;
                bool ice = b2 > 200 && r2 < 200 && g2 > 185;
                count += spark && ice ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>The pixels within 2 of the colour in the rectangle (left and top included, right and bottom not).</summary>
    internal static int Count(Screenshot picture, (byte, byte, byte) colour, int left, int top, int right, int bottom)
    {
        var count = 0;
        for (var x = left; x < Math.Min(right, picture.Width); x++)
        {
            for (var y = top; y < Math.Min(bottom, picture.Height); y++)
            {
                count += picture.IsNear(x, y, colour, 2) ? 1 : 0;
            }
        }

        return count;
    }
}
