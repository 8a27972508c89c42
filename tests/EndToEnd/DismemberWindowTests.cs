using System.Globalization;

namespace Quillfrost.EndToEnd;

/// <summary>
/// The dismemberment show (tests/Shows) in a real window on a virtual display: a red monster whose left
/// arm the program severed and the test barricade whose middle block the developer hit tool broke. The program prints where the checked
/// places are on the screen ("point NAME X Y"); the test finds the parts there by their tints (red monster, green
/// blocks; keep them in step with that program and the barricade template). Reported as skipped where Xvfb is missing.
/// </summary>
public sealed class DismemberWindowTests
{
    [SkippableFact]
    public void TheMonsterStandsWithoutItsLeftArmWhosePieceLiesOnTheFloorAndTheBarricadeShowsAGap()
    {
        VirtualDisplay.SkipUnlessInstalled();
        using var display = VirtualDisplay.Start();
        var folder = Directory.CreateTempSubdirectory("dismember-");
        try
        {
            var shot = Path.Combine(folder.FullName, "dismember.png");
            var (exitCode, output, errors) = WindowProgram.Run("dismember", "dismemberment show", display, folder.FullName, shot);
            output += errors;
            Assert.True(exitCode == 0, $"DismemberShow exited with {exitCode}:\n{output}");
            Assert.Contains("Developer hit 1 on Block_1_1/Block_1_1 for 1000", output, StringComparison.Ordinal);
            var points = Points(output);
            var picture = Screenshot.Load(shot);

            // The monster: its chest and right arm are there, its left arm is not.
            Assert.True(Share(picture, points["chest"], IsRed) > 0.8, Describe("the chest is red", picture, points["chest"], output));
            Assert.True(Share(picture, points["arm_right"], IsRed, 2) > 0.5, Describe("the right arm is red", picture, points["arm_right"], output));
            Assert.True(Share(picture, points["arm_left"], IsRed) < 0.05, Describe("the left arm is gone", picture, points["arm_left"], output));

            // Its piece lies on the floor, away to the left and below the monster's shoulders.
            var piece = points["piece"];
            Assert.True(Share(picture, piece, IsRed, 3) > 0.3, Describe("the piece is red", picture, piece, output));
            Assert.True(piece.X < points["arm_left"].X - 40 && piece.Y > points["chest"].Y + 80, $"the piece lies at {piece}\n{output}");
            Assert.Contains(output.Split('\n'), l => l.StartsWith("piece at", StringComparison.Ordinal) && Lowest(l) is > -0.05f and < 0.05f);

            // The barricade: a gap where the middle block was, blocks above and beside it.
            Assert.True(Share(picture, points["gap"], IsGreen) < 0.05, Describe("the gap shows no block", picture, points["gap"], output));
            Assert.True(Share(picture, points["block_above"], IsGreen) > 0.8, Describe("the block above holds", picture, points["block_above"], output));
            Assert.True(Share(picture, points["block_beside"], IsGreen) > 0.8, Describe("the block beside holds", picture, points["block_beside"], output));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static bool IsRed(int r, int g, int b) => r > 60 && r > 3 * g && r > 3 * b;

    private static bool IsGreen(int r, int g, int b) => g > 90 && g > 1.6 * r && g > 1.6 * b;

    /// <summary>The share of the pixels within <paramref name="radius"/> of the point that the test picks.</summary>
    private static double Share(Screenshot picture, (int X, int Y) at, Func<int, int, int, bool> picks, int radius = 6)
    {
        int picked = 0;
        int all = 0;
        for (int x = Math.Max(0, at.X - radius); x <= Math.Min(picture.Width - 1, at.X + radius); x++)
        {
            for (int y = Math.Max(0, at.Y - radius); y <= Math.Min(picture.Height - 1, at.Y + radius); y++)
            {
                var (r, g, b) = picture[x, y];
                all++;
                picked += picks(r, g, b) ? 1 : 0;
            }
        }

        return all == 0 ? 0 : (double)picked / all;
    }

    private static string Describe(string what, Screenshot picture, (int X, int Y) at, string output) =>
        $"{what}: {picture.Describe(Math.Clamp(at.X, 0, picture.Width - 1), Math.Clamp(at.Y, 0, picture.Height - 1))}\n{output}";

    /// <summary>The "point NAME X Y" lines of the program's output.</summary>
    private static Dictionary<string, (int X, int Y)> Points(string output)
    {
        var points = new Dictionary<string, (int X, int Y)>();
        foreach (var line in output.Split('\n'))
        {
            var words = line.Trim().Split(' ');
            if (words.Length == 4 && words[0] == "point")
            {
                points[words[1]] = (int.Parse(words[2], CultureInfo.InvariantCulture), int.Parse(words[3], CultureInfo.InvariantCulture));
            }
        }

        foreach (var name in new[] { "chest", "arm_left", "arm_right", "piece", "gap", "block_above", "block_beside" })
        {
            Assert.True(points.ContainsKey(name), $"the program printed no point '{name}':\n{output}");
        }

        return points;
    }

    private static float Lowest(string line) =>
        float.Parse(line[(line.LastIndexOf(' ') + 1)..].Trim(), CultureInfo.InvariantCulture);
}
