namespace Quillfrost.EndToEnd;

/// <summary>
/// The end of the frost mission (assets/scenes/mission_frostfield.scene.json) in a real window on a virtual display,
/// offline: the main timeline's 30 s run out, the offline scene server's report arrives, and the end-of-mission board
/// appears over the field. The board's texts are read from the scene report's board lines (the local player's row:
/// name, kills, accuracy, total; the top-players list); the saved frame shows the board's deep violet panel in the
/// middle of the window with its light texts on it, and the ice field below it (keep the colours in step with the
/// scene file). Reported as skipped where Xvfb is missing.
/// </summary>
[ExpectedDuration(15)]
public sealed class ScoreBoardWindowTests
{
    private const string Mission = "mission_frostfield";

    /// <summary>The board panel's colour, "#3C1E64".</summary>
    private static readonly (byte, byte, byte) BoardViolet = (60, 30, 100);

    [SkippableFact]
    public void TheMissionsEndShowsTheBoardWithTheLocalPlayersRowAndTheTopPlayers()
    {
        VirtualDisplay.SkipUnlessInstalled();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        var shot = Path.Combine(data.Root, "board.png");
        using var client = ClientProcess.StartWindow("window board", data, display, "--screenshot", shot, "--scene", Mission, "--scene-report", "600");
        client.WaitForLine("No lobby server could be reached", OnlineWorld.Patience);
        client.WaitForLine($"the scene server is asked for '{Mission}'", OnlineWorld.Patience);

        // 30 s of mission in real time on a busy machine, then the report's 2 s.
        var row = client.WaitForLine(" board entry 0 ", TimeSpan.FromSeconds(150));
        var top = client.WaitForLine(" top 0 ", OnlineWorld.Patience);
        Thread.Sleep(1500);
        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
        Assert.Empty(client.Noise());

        Assert.Matches(@" board entry 0 'Player' kills 0 accuracy % total 0$", row.Text);
        Assert.Matches(@" top 0 '1\. Player - 0' board A_1_D1_0$", top.Text);
        Assert.Single(client.Lines, l => l.Text.Contains(" board entry ", StringComparison.Ordinal));
        Assert.Equal(5, client.Lines.Count(l => l.Text.Contains(" top ", StringComparison.Ordinal) && l.Text.Contains(" board A_", StringComparison.Ordinal)));

        var picture = Screenshot.Load(shot);
        int cx = picture.Width / 2, cy = picture.Height / 2;
        var board = picture.Find((r, g, b) => Near((r, g, b), BoardViolet, 12));
        Assert.True(board.Count > 900 * 300 / 2, $"the board's violet covers {board.Count} pixels in {board}");
        Assert.InRange(board.Width, 880, 910);
        Assert.InRange(board.Height, 280, 310);
        Assert.InRange((board.Left + board.Right) / 2, cx - 10, cx + 10);
        Assert.InRange((board.Top + board.Bottom) / 2, cy - 10, cy + 10);

        // Its texts: light pixels inside the panel, on the player's row and in the top-players column.
        var texts = picture.Find((r, g, b) => r > 200 && g > 200 && b > 200, fromRow: board.Top + 80, toRow: board.Top + 120);
        Assert.True(texts.Count > 100, $"no row text on the board: {texts}");
        Assert.True(texts.Left < board.Left + 60 && texts.Right > board.Left + 620, $"the row and the top players' line do not both show: {texts}");

        // The ice field still shows below the board.
        var (ir, ig, ib) = picture[cx, picture.Height - 40];
        Assert.True(ib > 180 && ig > 170 && ir > 150, "ice field " + picture.Describe(cx, picture.Height - 40));
    }

    private static bool Near((int R, int G, int B) colour, (byte R, byte G, byte B) expected, int tolerance) =>
        Math.Abs(colour.R - expected.R) <= tolerance && Math.Abs(colour.G - expected.G) <= tolerance && Math.Abs(colour.B - expected.B) <= tolerance;
}
