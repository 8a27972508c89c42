namespace Quillfrost.EndToEnd;

/// <summary>
/// The mission in a real window (see <see cref="WindowTests"/>), seen from the local player's eyes: the spark fountain's burst (orange particles), the
/// tripwire (a magenta line) and the scorch mark on the ice (a violet decal) are each found by their colour in the
/// part of the picture where the scene places them (assets/scenes/mission_frostfield.scene.json; keep the colours
/// in step).
/// </summary>
public sealed class EffectsWindowTests
{
    private static readonly (byte, byte, byte) Sparks = (255, 153, 0);
    private static readonly (byte, byte, byte) Tripwire = (255, 0, 255);
    private static readonly (byte, byte, byte) Scorch = (115, 26, 153);

    [SkippableFact]
    public void TheMissionShowsAParticleBurstALineAndADecalOnTheFloor()
    {
        VirtualDisplay.SkipUnlessInstalled();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        var picture = WindowTests.Show(display, data, "mission_frostfield", turnRight: 0);

        // Unlit pieces keep their exact colour; each lies in its own part of the view ahead: the tripwire across on the
        // left, the scorch mark on the ice below it, the sparks rising and landing on the right.
        var decal = Count(picture, Scorch, 280, 505, 600, 600);
        var line = Count(picture, Tripwire, 290, 390, 630, 420);
        var burst = Count(picture, Sparks, 800, 420, 1130, 660);
        Assert.True(decal > 3000, $"the scorch mark shows in {decal} pixels");
        Assert.True(line > 300, $"the tripwire shows in {line} pixels");
        Assert.True(burst > 300, $"the sparks show in {burst} pixels");

        // Each colour is only where its piece is: none of the three turns up in the sky.
        Assert.Equal(0, Count(picture, Sparks, 0, 80, 1280, 180) + Count(picture, Tripwire, 0, 80, 1280, 180) + Count(picture, Scorch, 0, 80, 1280, 180));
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
