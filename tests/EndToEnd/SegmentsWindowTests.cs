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
        var blocks = picture.Find(LevelPictures.IsDark);
        var walls = picture.Find(LevelPictures.IsWhite);
        var doors = picture.Find(LevelPictures.IsBrown);
        Assert.True(blocks.Count > 5000, "the maze blocks: " + blocks);
        Assert.True(walls.Count > 2000, "the walls: " + walls);
        Assert.True(doors.Count > 200, "the door frames: " + doors);
        Assert.True(picture.Find(LevelPictures.IsGreen).Count > picture.Width * picture.Height / 5, "the lot");

        LevelPictures.AssertMazeLeftOfOfficeWithItsDoorsInside(picture, blocks, walls, doors);
    }
}
