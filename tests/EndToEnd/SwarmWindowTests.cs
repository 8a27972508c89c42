using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillfrost.EndToEnd;

/// <summary>
/// The swarm range (tests/Shows) in a real window on a virtual display: 200 crawlers driven by the wall swarm
/// climb the wall towards the avatar on its top while a turret fires at three monsters and a worm spits at the
/// avatar. The screenshot shows crawlers (their dark colour at the screen points the program reports) on the wall's
/// face above the floor, and the program saw crawlers still on the floor and spheres of both kinds in flight.
/// </summary>
public sealed partial class SwarmWindowTests
{
    [SkippableFact]
    public void CrawlersClimbTheWallWhileTheTurretAndTheWormShoot()
    {
        VirtualDisplay.SkipUnlessInstalled();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        var (exitCode, output, errors) = WindowProgram.Run("swarm", "swarm show", display, data.Root, data.Root);
        output += errors;
        Assert.True(exitCode == 0, $"the swarm scene exited with {exitCode}:\n{output}");
        Assert.Contains("crawlers are still on the floor", output, StringComparison.Ordinal);
        Assert.Matches(@"ok\s+[1-9]\d* turret spheres in flight", output);
        Assert.Matches(@"ok\s+[1-9]\d* worm spits in flight", output);

        var picture = Screenshot.Load(Path.Combine(data.Root, "swarm.png"));
        int dark = 0;
        foreach (Match m in CrawlerLine().Matches(output))
        {
            float height = float.Parse(m.Groups["y"].Value, CultureInfo.InvariantCulture);
            Assert.True(height >= 0.3f, $"a crawler reported on the wall stands at {height} m");
            var (r, g, b) = picture[int.Parse(m.Groups["sx"].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups["sy"].Value, CultureInfo.InvariantCulture)];
            dark += r < 80 && g < 80 && b < 80 ? 1 : 0;
        }

        Assert.True(dark >= 10, $"only {dark} crawlers show dark on the wall:\n{output}");
    }

    [GeneratedRegex(@"crawler on the wall at \(-?[\d.]+, (?<y>-?[\d.]+), -?[\d.]+\), screen \((?<sx>\d+), (?<sy>\d+)\)")]
    private static partial Regex CrawlerLine();
}
