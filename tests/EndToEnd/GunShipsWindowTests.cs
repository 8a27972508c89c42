namespace Quillfrost.EndToEnd;

/// <summary>
/// Two gun ships on a spline firing at an avatar (the test range assets/test/gunship_range.template.json), in a real
/// window on a virtual display of its own: the gun ships show (tests/Shows) runs the real spawning system, the enemy
/// projectile type's view singleton (particles) and its hit handling for 2.5 s, saves the frame and finds by colour
/// each magenta ship where it flies, the yellow projectiles in flight and the orange impact burst at the avatar.
/// Reported as skipped where Xvfb is missing.
/// </summary>
public sealed class GunShipsWindowTests
{
    [SkippableFact]
    public void TwoShipsProjectilesInFlightAndAnImpactBurstAreSeen()
    {
        VirtualDisplay.SkipUnlessInstalled();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        var shot = Path.Combine(data.Root, "gunships.png");
        var (exitCode, output, errors) = WindowProgram.Run("gunships", "gun ships show", display, data.Root, shot);
        var lines = output.Split('\n');
        var failures = string.Join('\n', lines.Where(l => l.StartsWith("FAIL", StringComparison.Ordinal)));
        Assert.True(exitCode == 0, $"exit {exitCode}:\n{failures}\n{errors}");
        Assert.Contains(lines, l => l.StartsWith("gun ships: passed", StringComparison.Ordinal));
        Assert.Equal(6, lines.Count(l => l.StartsWith("ok ", StringComparison.Ordinal)));

        var picture = Screenshot.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
    }
}
