namespace Quillfrost.EndToEnd;

/// <summary>
/// Twenty small spheres launched with the tween library's scene-object move, in a real window on a virtual display
/// of its own: the tween show (tests/Shows) stops the clock half-way through their flight, saves the frame and checks
/// that each sphere is drawn at the middle of its line, away from both of its end markers. Reported as skipped where
/// Xvfb is missing.
/// </summary>
public sealed class TweenFlightWindowTests
{
    [SkippableFact]
    public void TheSpheresAreSeenHalfWayAlongTheirLines()
    {
        VirtualDisplay.SkipUnlessInstalled();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        var shot = Path.Combine(data.Root, "flight.png");
        var (exitCode, output, errors) = WindowProgram.Run("tween", "tween flight show", display, data.Root, shot);
        var lines = output.Split('\n');
        var failures = string.Join('\n', lines.Where(l => l.StartsWith("FAIL", StringComparison.Ordinal)));
        Assert.True(exitCode == 0, $"exit {exitCode}:\n{failures}\n{errors}");
        Assert.Contains(lines, l => l.StartsWith("tween flight: passed", StringComparison.Ordinal));
        Assert.Equal(20 * 4, lines.Count(l => l.StartsWith("ok ", StringComparison.Ordinal)));

        var picture = Screenshot.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
    }
}
