using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillfrost.EndToEnd;

/// <summary>
/// The floater test scene (tests/Shows) in a real window on a virtual display: five floaters driven by the
/// simulation and the request applicators orbit the avatar; of two screenshots a second apart, each shows every
/// floater (orange at the screen point the program reports) within its orbit distance of the goal above the
/// avatar's head, and at another place in the second one.
/// </summary>
public sealed partial class FloaterWindowTests
{
    private const float OrbitDistance = 2.5f;

    [SkippableFact]
    public void FiveFloatersOrbitTheAvatarAndMoveBetweenTwoScreenshotsASecondApart()
    {
        VirtualDisplay.SkipUnlessInstalled();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        var (exitCode, output, errors) = WindowProgram.Run("floaters", "floaters show", display, data.Root, data.Root);
        output += errors;
        Assert.True(exitCode == 0, $"the floater scene exited with {exitCode}:\n{output}");

        var floaters = FloaterLine().Matches(output).Select(m => new Floater(
            m.Groups["shot"].Value,
            int.Parse(m.Groups["index"].Value, CultureInfo.InvariantCulture),
            float.Parse(m.Groups["distance"].Value, CultureInfo.InvariantCulture),
            new Position(float.Parse(m.Groups["x"].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups["y"].Value, CultureInfo.InvariantCulture)),
            int.Parse(m.Groups["sx"].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups["sy"].Value, CultureInfo.InvariantCulture))).ToList();
        Assert.Equal(10, floaters.Count);

        foreach (var group in floaters.GroupBy(f => f.Shot))
        {
            var picture = Screenshot.Load(Path.Combine(data.Root, group.Key));
            foreach (var floater in group)
            {
                Assert.InRange(floater.Distance, 0f, OrbitDistance);
                var (r, g, b) = picture[floater.ScreenX, floater.ScreenY];
                Assert.True(r > 150 && r > g + 40 && g > b + 20, $"floater {floater.Index} in {group.Key}: {picture.Describe(floater.ScreenX, floater.ScreenY)}");
            }
        }

        foreach (var pair in floaters.GroupBy(f => f.Index))
        {
            var (first, second) = (pair.First(), pair.Last());
            float moved = MathF.Sqrt(MathF.Pow(first.At.X - second.At.X, 2) + MathF.Pow(first.At.Y - second.At.Y, 2));
            Assert.True(moved > 0.2f, $"floater {pair.Key} moved only {moved} m");
        }
    }

    [GeneratedRegex(@"(?<shot>floaters-\d\.png) floater (?<index>\d) at \((?<x>-?[\d.]+), (?<y>-?[\d.]+), -?[\d.]+\), (?<distance>[\d.]+) m from the goal, screen \((?<sx>\d+), (?<sy>\d+)\)")]
    private static partial Regex FloaterLine();

    private readonly record struct Position(float X, float Y);

    private readonly record struct Floater(string Shot, int Index, float Distance, Position At, int ScreenX, int ScreenY);
}
