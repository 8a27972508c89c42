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
        var blocks = picture.Find(LevelPictures.IsDark);
        var walls = picture.Find(LevelPictures.IsWhite);
        var doors = picture.Find(LevelPictures.IsBrown);
        var ground = picture.Find(LevelPictures.IsGreen);
        Assert.True(blocks.Count > 5000, "the maze blocks: " + blocks);
        Assert.True(walls.Count > 5000, "the walls: " + walls);
        Assert.True(doors.Count > 300, "the door frames: " + doors);
        Assert.True(ground.Count > picture.Width * picture.Height / 4, "the ground: " + ground);

        LevelPictures.AssertMazeLeftOfOfficeWithItsDoorsInside(picture, blocks, walls, doors);
    }
}
