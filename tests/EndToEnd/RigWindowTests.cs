namespace Quillfrost.EndToEnd;

/// <summary>
/// The player rig in a real window on a virtual display of its own, in the developer test range
/// (assets/test/mission_testrange.scene.json), offline, worked with the display's keyboard and pointer and checked in
/// pictures read from the window while it runs: the controls card shows by itself at the first mission start and
/// F1 hides it; the crosshair (mint green, <c>RigOverlay.CrosshairColor</c>) marks the view's centre; W walks the
/// player towards the red figure, which then fills more of the view; S out of the play area blacks the view out (but
/// for the standing-spot ring) and W brings it back; after Escape the click that captures the
/// pointer again is no hit, and the next click is the developer hit tool's hit at the crosshair. Reported as skipped
/// where Xvfb or the X test library is missing.
/// </summary>
[ExpectedDuration(20)]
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

        // Backwards out of the 4 by 4 m play area: the view goes black (the heads-up panel stays), and back in it returns.
        XKeys.Press(display.Name, Window, XKeys.S, TimeSpan.FromSeconds(3.6));
        Thread.Sleep(800);
        var outside = Screenshot.Grab(display);
        outside.Keep("rig-out-of-bounds", output);
        var black = Count(outside, (r, g, b) => r < 8 && g < 8 && b < 8, 0, 100, outside.Width, outside.Height / 2);
        Assert.True(black > outside.Width * (outside.Height / 2 - 100) * 9 / 10, $"out of the play area the view is not black: {black} black pixels, {outside.Describe(960, 200)}");
        XKeys.Press(display.Name, Window, XKeys.W, TimeSpan.FromSeconds(2.6));
        Thread.Sleep(800);
        var back = Screenshot.Grab(display);
        Assert.True(back.Find(IsFigure, fromRow: 90).Count > 300, "back in the play area the figure does not show again");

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

    /// <summary>
    /// The waiting room's weapon carousel, 90 degrees to the right of the player's spot: turned to it by the mouse
    /// (600 pixels), the view shows its four weapons spinning (two pictures a moment apart differ on them) and the
    /// right arrow in the crosshair; a click there turns the carousel to the last weapon.
    /// </summary>
    [SkippableFact]
    public void InTheWaitingRoomTheCarouselSpinsAndAClickOnItsRightArrowTurnsIt()
    {
        VirtualDisplay.SkipUnlessInstalled();
        VirtualPointer.SkipUnlessAvailable();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        using var client = ClientProcess.StartWindow("window carousel", data, display, "--scene", "a_readyRoom");
        client.WaitForLine("No lobby server could be reached", OnlineWorld.Patience);
        var request = client.WaitForLine("the scene server is asked for 'a_readyRoom'", OnlineWorld.Patience);
        var loaded = client.WaitForLine("OnLevelLoad cb called", OnlineWorld.Patience, client.LinesUpTo(request));
        client.WaitForLine("local AttachPropPlayer", OnlineWorld.Patience, client.LinesUpTo(loaded));
        Thread.Sleep(1500);
        VirtualPointer.MoveRight(display, 600);
        Thread.Sleep(1000);

        var first = Screenshot.Grab(display);
        first.Keep("carousel-first", output);
        Thread.Sleep(700);
        var second = Screenshot.Grab(display);
        second.Keep("carousel-second", output);
        var models = first.Find(IsWeaponBody, fromRow: 90);
        Assert.True(models.Count > 300, $"the carousel's weapons show in {models.Count} pixels: {models}");
        var changed = Changed(first, second, models);
        Assert.True(changed > 100, $"the weapons do not spin: {changed} pixels changed around them {models}");
        Assert.True(IsArrow(first[first.Width / 2 + 12, first.Height / 2 - 12]), "the right arrow is not in the crosshair: " + first.Describe((first.Width / 2) + 12, (first.Height / 2) - 12));

        var count = client.LineCount;
        VirtualPointer.Click(display);
        client.WaitForLine("The carousel turns to weapon 3", TimeSpan.FromSeconds(20), count);
        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
        Assert.Empty(client.Noise());
    }

    private static int Changed(Screenshot a, Screenshot b, PixelBox around)
    {
        var changed = 0;
        for (var x = Math.Max(0, around.Left - 20); x < Math.Min(a.Width, around.Right + 20); x++)
        {
            for (var y = Math.Max(0, around.Top - 20); y < Math.Min(a.Height, around.Bottom + 20); y++)
            {
                changed += b.IsNear(x, y, a[x, y], 12) ? 0 : 1;
            }
        }

        return changed;
    }

    /// <summary>The weapons' dark blue-grey bodies (lit or in shade).</summary>
    private static bool IsWeaponBody(int r, int g, int b) => r is > 30 and < 110 && g > r && b > g + 5 && b < 140;

    private static bool IsArrow((byte R, byte G, byte B) c) => c.B > 50 && c.G > 40 && c.R < 40 && c.B > c.R + 40;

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

    private static bool IsCrosshair(int r, int g, int b) => g > 200 && r < 60 && b > 100 && b < 180;

    private static bool IsFigure(int r, int g, int b) => r > 110 && g < 60 && b < 60;
}
