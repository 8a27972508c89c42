namespace Quillfrost.EndToEnd;

/// <summary>
/// The player rig in a real window on a virtual display of its own, in the developer test range
/// (assets/test/mission_testrange.scene.json), offline, worked with the display's keyboard and pointer and checked in
/// pictures read from the window while it runs: the controls card shows by itself at the first mission start and
/// F1 hides it; the crosshair (magenta, <c>RigOverlay.CrosshairColor</c>) marks the view's centre; W walks the
/// player towards the red figure, which then fills more of the view; after Escape the click that captures the
/// pointer again is no hit, and the next click is the developer hit tool's hit at the crosshair. Reported as skipped
/// where Xvfb or the X test library is missing.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class RigWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const string Range = "mission_testrange";
    private const string Window = "Quillfrost";

    [SkippableFact]
    public void InAMissionTheControlsShowTheCrosshairMarksTheCentreWalkingClosesInAndOnlyTheSecondClickHits()
    {
        VirtualDisplay.SkipUnlessInstalled();
        VirtualPointer.SkipUnlessAvailable();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        using var client = ClientProcess.StartWindow("window rig", data, display, "--scene", Range);
        client.WaitForLine("No lobby server could be reached", OnlineWorld.Patience);
        var request = client.WaitForLine($"the scene server is asked for '{Range}'", OnlineWorld.Patience);
        var loaded = client.WaitForLine("OnLevelLoad cb called", OnlineWorld.Patience, client.LinesUpTo(request));
        client.WaitForLine("local AttachPropPlayer", OnlineWorld.Patience, client.LinesUpTo(loaded));
        Thread.Sleep(1000);

        // The card: a dark panel over the bright sky and ice in the middle of the view, with the key map on it.
        var card = Screenshot.Grab(display);
        card.Keep("rig-card", output);
        var dark = card.Find((r, g, b) => r < 50 && g < 50 && b < 60, fromRow: 100);
        Assert.True(dark.Width > 500 && dark.Height > 250, $"no controls card in the middle of the view: {dark}");

        XKeys.Press(display.Name, Window, XKeys.F1, TimeSpan.FromMilliseconds(200));
        Thread.Sleep(800);
        var before = Screenshot.Grab(display);
        before.Keep("rig-crosshair", output);
        // Left of the gun in the right hand, where the card was.
        var left = Count(before, (r, g, b) => r < 50 && g < 50 && b < 60, dark.Left, dark.Top, 800, dark.Bottom);
        Assert.True(left < 500, $"F1 did not hide the card: {left} dark pixels left where it was");
        var cross = before.Find(IsCrosshair);
        Assert.True(cross.Count > 40, $"no crosshair: {cross}");
        Assert.InRange((cross.Left + cross.Right) / 2, (before.Width / 2) - 2, (before.Width / 2) + 1);
        Assert.InRange((cross.Top + cross.Bottom) / 2, (before.Height / 2) - 2, (before.Height / 2) + 1);
        var figureBefore = before.Find(IsFigure, fromRow: 90);

        // One second of W: the player walks 1.5 m towards the figure, which then stands taller in the view.
        XKeys.Press(display.Name, Window, XKeys.W, TimeSpan.FromSeconds(1));
        Thread.Sleep(800);
        var after = Screenshot.Grab(display);
        after.Keep("rig-walked", output);
        var figureAfter = after.Find(IsFigure, fromRow: 90);
        Assert.True(figureAfter.Height > figureBefore.Height + 10, $"walking did not close in: before {figureBefore}, after {figureAfter}");

        // Escape frees the pointer; the click that captures it again is not a shot, the next one is.
        XKeys.Press(display.Name, Window, XKeys.Escape, TimeSpan.FromMilliseconds(100));
        Thread.Sleep(500);
        VirtualPointer.Click(display);
        Thread.Sleep(1500);
        Assert.DoesNotContain(client.Lines, l => l.Text.Contains("Developer hit", StringComparison.Ordinal));
        var count = client.LineCount;
        VirtualPointer.Click(display);
        var hit = client.WaitForLine("Developer hit 1 on", TimeSpan.FromSeconds(20), count);
        Assert.Contains(" on Monster/", hit.Text, StringComparison.Ordinal);

        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
        Assert.Empty(client.Noise());
    }

    private static int Count(Screenshot picture, Func<int, int, int, bool> colour, int left, int top, int right, int bottom)
    {
        var count = 0;
        for (var x = left; x < Math.Min(right, picture.Width); x++)
        {
            for (var y = top; y < Math.Min(bottom, picture.Height); y++)
            {
                var (r, g, b) = picture[x, y];
                count += colour(r, g, b) ? 1 : 0;
            }
        }

        return count;
    }

    private static bool IsCrosshair(int r, int g, int b) => r > 200 && b > 200 && g < 60;

    private static bool IsFigure(int r, int g, int b) => r > 110 && g < 60 && b < 60;
}
