namespace Quillfrost.EndToEnd;

/// <summary>
/// The boss panel, the sword fight and the heal orbs in a real window on a virtual display of their own:
/// the boss show (tests/Shows) builds each stage, runs it, checks it from inside and saves a frame; these tests find the
/// pieces by their colours (kept in step with the program's) where the fixed camera shows them. Reported as skipped
/// where Xvfb is missing.
/// </summary>
public sealed class BossShowWindowTests
{
    private static readonly (byte, byte, byte) Health = (230, 26, 26);
    private static readonly (byte, byte, byte) Weakness = (255, 204, 0);
    private static readonly (byte, byte, byte) Sparks = (255, 153, 0);
    private static readonly (byte, byte, byte) Orbs = (51, 255, 102);

    [SkippableFact]
    public void ThePanelShowsTheBossNameAndItsBarsAtTheirShares()
    {
        var picture = Show("panel");

        // The bars are 600 pixels wide from x = 340: the health bar filled to 60 %, the weakness bar to 40 %.
        var health = picture.Find((r, g, b) => Near(r, g, b, Health));
        var weakness = picture.Find((r, g, b) => Near(r, g, b, Weakness));
        Assert.True(health.Count > 9000, $"the health bar shows in {health.Count} pixels");
        Assert.Equal((340, 80, 360, 30), (health.Left, health.Top, health.Width, health.Height));
        Assert.True(weakness.Count > 6000, $"the weakness bar shows in {weakness.Count} pixels");
        Assert.Equal((340, 122, 240, 30), (weakness.Left, weakness.Top, weakness.Width, weakness.Height));

        // The name in white above them, centred.
        var name = picture.Find((r, g, b) => r > 240 && g > 240 && b > 240);
        Assert.True(name.Count > 300 && name.Bottom < 75, $"the name shows in {name.Count} pixels down to row {name.Bottom}");
        Assert.InRange((name.Left + name.Right) / 2, 620, 660);
    }

    [SkippableFact]
    public void TheFightersBladesThrowSparksWhereTheyMeet()
    {
        var picture = Show("swords");
        var sparks = picture.Find((r, g, b) => Near(r, g, b, Sparks, 12));
        Assert.True(sparks.Count > 80, $"the sparks show in {sparks.Count} pixels");

        // Between the two fighters, at chest height: nowhere near the sky or the floor's edges.
        Assert.InRange(sparks.Left, 520, 760);
        Assert.InRange(sparks.Right, 600, 840);
        Assert.InRange(sparks.Top, 150, 400);
    }

    [SkippableFact]
    public void TheHealOrbsStreamFromThePowerUpToTheAvatar()
    {
        var picture = Show("orbs");
        var orbs = picture.Find((r, g, b) => Near(r, g, b, Orbs, 12));
        Assert.True(orbs.Count > 150, $"the orbs show in {orbs.Count} pixels");

        // The stream spans from the power-up (right of the middle) to the avatar (the blue capsule on the left).
        Assert.True(orbs.Left < 480 && orbs.Right > 720, $"the orbs lie between x {orbs.Left} and {orbs.Right}");
        Assert.InRange(orbs.Top, 250, 400);
    }

    private static Screenshot Show(string stage)
    {
        VirtualDisplay.SkipUnlessInstalled();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        var shot = Path.Combine(data.Root, stage + ".png");
        var (exitCode, output, errors) = WindowProgram.Run("boss", "boss show", display, data.Root, stage, shot);
        var lines = output.Split('\n');
        Assert.True(exitCode == 0, $"exit {exitCode}:\n{output}\n{errors}");
        Assert.Contains(lines, l => l.StartsWith(stage + ": passed", StringComparison.Ordinal));
        var picture = Screenshot.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        return picture;
    }

    private static bool Near(int r, int g, int b, (byte R, byte G, byte B) colour, int tolerance = 3) =>
        Math.Abs(r - colour.R) <= tolerance && Math.Abs(g - colour.G) <= tolerance && Math.Abs(b - colour.B) <= tolerance;
}
