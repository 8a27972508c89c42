namespace Quillfrost.EndToEnd;

/// <summary>
/// The level builders in a real window on a virtual display of its own: the levels show (tests/Shows) builds a maze
/// and an office from seed 7 with the pooled instantiator and themes them with primitives; it checks the colours at
/// each door, outer wall, block and open tile itself, and this test finds them again in its screenshot by the show's
/// colours (keep them in step): dark maze blocks on the left, the office's white walls and brown door frames on the
/// right, on a green ground. Reported as skipped where Xvfb is missing.
/// </summary>
public sealed class LevelsWindowTests
{
    [SkippableFact]
    public void TheMazeBlocksAndTheOfficesWallsAndDoorsAreSeenInTheirColours()
    {
        VirtualDisplay.SkipUnlessInstalled();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        var shot = Path.Combine(data.Root, "levels.png");
        var (exitCode, output, errors) = WindowProgram.Run("levels", "levels show", display, data.Root, shot);
        var lines = output.Split('\n');
        var failures = string.Join('\n', lines.Where(l => l.StartsWith("FAIL", StringComparison.Ordinal)));
        Assert.True(exitCode == 0, $"exit {exitCode}:\n{failures}\n{errors}");
        Assert.Contains(lines, l => l.StartsWith("levels: passed", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("ok   door lintels brown", StringComparison.Ordinal));

        var picture = Screenshot.Load(shot);
        var blocks = picture.Find(IsDark);
        var walls = picture.Find(IsWhite);
        var doors = picture.Find(IsBrown);
        var ground = picture.Find(IsGreen);
        Assert.True(blocks.Count > 5000, "the maze blocks: " + blocks);
        Assert.True(walls.Count > 5000, "the walls: " + walls);
        Assert.True(doors.Count > 300, "the door frames: " + doors);
        Assert.True(ground.Count > picture.Width * picture.Height / 4, "the ground: " + ground);

        // The maze stands left of the office (the office's dark pixels are a few edges and shadows), and the doors
        // inside the office's walls.
        int leftOfOffice = 0;
        for (int x = 0; x < walls.Left; x++)
        {
            for (int y = 0; y < picture.Height; y++)
            {
                var (r, g, b) = picture[x, y];
                leftOfOffice += IsDark(r, g, b) ? 1 : 0;
            }
        }

        Assert.True(leftOfOffice > blocks.Count * 9 / 10, $"{leftOfOffice} of the {blocks.Count} dark pixels lie left of the office {walls}");
        Assert.True(doors.Left >= walls.Left && doors.Right <= walls.Right && doors.Top >= walls.Top && doors.Bottom <= walls.Bottom, $"the doors {doors} inside the office {walls}");
    }

    // The show's theme colours: blocks (0.1, 0.1, 0.13), walls 0.95 grey, door frames (0.5, 0.28, 0.1), ground (0.25, 0.5, 0.22).
    private static bool IsDark(int r, int g, int b) => r < 70 && g < 70 && b < 80;

    private static bool IsWhite(int r, int g, int b) => r > 200 && g > 200 && b > 200;

    private static bool IsBrown(int r, int g, int b) => r > 60 && r > g + 20 && g > b + 8 && r < 210;

    private static bool IsGreen(int r, int g, int b) => g > r + 25 && g > b + 25;
}
