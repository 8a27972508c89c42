namespace Quillfrost.EndToEnd;

/// <summary>
/// Generated segments on the cart path in a real window on a virtual display of its own: the segments show
/// (tests/Shows) has the path generator make an office segment and a maze segment (twice), each built from warm pools
/// by the level-design engine when it is made; it checks the gravity hold and the colours at each door, wall and block
/// itself, and this test finds them again in its screenshot by the stage's colours (tests/GameRigs/DungeonSegmentStage.cs,
/// keep them in step): the maze's dark blocks left of the grey road, the office's white walls and brown door frames
/// right of it, on a green lot. Reported as skipped where Xvfb is missing.
/// </summary>
public sealed class SegmentsWindowTests
{
    [SkippableFact]
    public void AnOfficeAndAMazeSegmentOnThePathShowTheirWallsDoorsAndBlocksInTheirColours()
    {
        VirtualDisplay.SkipUnlessInstalled();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        var shot = Path.Combine(data.Root, "segments.png");
        var (exitCode, output, errors) = WindowProgram.Run("segments", "segments show", display, data.Root, shot);
        var lines = output.Split('\n');
        var failures = string.Join('\n', lines.Where(l => l.StartsWith("FAIL", StringComparison.Ordinal)));
        Assert.True(exitCode == 0, $"exit {exitCode}:\n{failures}\n{errors}");
        Assert.Contains(lines, l => l.StartsWith("segments: passed", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("ok   ", StringComparison.Ordinal) && l.Contains("waiting maze are held without gravity", StringComparison.Ordinal));

        var picture = Screenshot.Load(shot);
        var blocks = picture.Find(IsDark);
        var walls = picture.Find(IsWhite);
        var doors = picture.Find(IsBrown);
        Assert.True(blocks.Count > 5000, "the maze blocks: " + blocks);
        Assert.True(walls.Count > 2000, "the walls: " + walls);
        Assert.True(doors.Count > 200, "the door frames: " + doors);
        Assert.True(picture.Find(IsGreen).Count > picture.Width * picture.Height / 5, "the lot");

        // The maze lies left of the road and the office right of it: every dark pixel left of the office's walls,
        // and the doors within the walls' span.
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

    // The stage's colours: blocks (0.1, 0.1, 0.13), walls 0.95 grey, door frames (0.5, 0.28, 0.1), lot (0.25, 0.5, 0.22).
    private static bool IsDark(int r, int g, int b) => r < 70 && g < 70 && b < 80;

    private static bool IsWhite(int r, int g, int b) => r > 200 && g > 200 && b > 200;

    private static bool IsBrown(int r, int g, int b) => r > 60 && r > g + 20 && g > b + 8 && r < 210;

    private static bool IsGreen(int r, int g, int b) => g > r + 25 && g > b + 25;
}
