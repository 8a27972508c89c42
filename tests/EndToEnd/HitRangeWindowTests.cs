namespace Quillfrost.EndToEnd;

/// <summary>
/// The developer test range (assets/test/mission_testrange.scene.json) in a real window on a virtual display,
/// offline, seen from the local player's eyes: clicks of the virtual display's left mouse button (the right hand's
/// trigger) are the held gun's shots, the developer hit tool's hits through the middle of the view; R reloads the
/// gun after its twelve rounds. Twelve kill the red capsule-figure
/// monster, whose ragdoll falls; the next ones reach the orange crate on the ice pillar behind it, which bursts into
/// fragments. The saved frame shows the fallen figure and the fragments, each found by its colour (keep the colours
/// in step with the scene file). Reported as skipped where Xvfb or the X test library is missing.
/// </summary>
[ExpectedDuration(13)]
public sealed class HitRangeWindowTests
{
    private const string Range = "mission_testrange";

    [SkippableFact]
    public void TwelveClicksFellTheMonsterAndTheNextBurstTheCrateIntoFragmentsOnTheIce()
    {
        VirtualDisplay.SkipUnlessInstalled();
        VirtualPointer.SkipUnlessAvailable();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        var shot = Path.Combine(data.Root, "range.png");
        using var client = ClientProcess.StartWindow("window " + Range, data, display, "--screenshot", shot, "--scene", Range);
        client.WaitForLine("No lobby server could be reached", OnlineWorld.Patience);
        var request = client.WaitForLine($"the scene server is asked for '{Range}'", OnlineWorld.Patience);
        var loaded = client.WaitForLine("OnLevelLoad cb called", OnlineWorld.Patience, client.LinesUpTo(request));
        client.WaitForLine("local AttachPropPlayer", OnlineWorld.Patience, client.LinesUpTo(loaded));
        Thread.Sleep(1500);

        // Each click is one hit, logged by the tool; the next click waits for it, so none is lost to a busy frame.
        for (int hit = 1; hit <= 12; hit++)
        {
            Hit(display, client, hit, "Monster");
        }

        // The gun's magazine holds twelve rounds: R reloads it (1.5 s) while the body falls.
        XKeys.Press(display.Name, "Quillfrost", XKeys.R, TimeSpan.FromMilliseconds(100));

        // The limp body drops below the line of sight; then the crate behind it is in the middle of the view. The
        // fall takes game time, which a busy machine stretches: click again, a moment apart, until one reaches it.
        Thread.Sleep(2500);
        int crateHit = 13;
        var falling = System.Diagnostics.Stopwatch.StartNew();
        while (!client.Lines.Any(l => l.Text.Contains("on Crate/", StringComparison.Ordinal)) && falling.Elapsed < OnlineWorld.Patience)
        {
            if (crateHit > 13)
            {
                Thread.Sleep(500);
            }

            Hit(display, client, crateHit++, null);
        }

        Assert.Contains(client.Lines, l => l.Text.Contains("on Crate/Crate for 25", StringComparison.Ordinal));
        Thread.Sleep(1500);
        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
        Assert.Empty(client.Noise());

        var picture = Screenshot.Load(shot);
        // Below the heads-up panel.
        var figure = picture.Find(IsFigure, fromRow: 90);
        var fragments = picture.Find(IsCrate, fromRow: 90);

        // The figure lies on the ice: all of it below the middle of the view, where it stood before.
        Assert.True(figure.Count > 300, $"the fallen figure shows in {figure.Count} pixels: {figure}");
        Assert.True(figure.Top > (picture.Height / 2) + 20, $"the figure still reaches the middle of the view: {figure}");

        // The crate is in pieces: its colour is spread far wider than the crate was (about 60 pixels across on the
        // pillar), the fragments lying on the ice around it.
        Assert.True(fragments.Count > 200, $"the fragments show in {fragments.Count} pixels: {fragments}");
        Assert.True(fragments.Width > 120 || fragments.Height > 120, $"the crate's colour is not spread: {fragments}");
    }

    private static void Hit(VirtualDisplay display, ClientProcess client, int hit, string? target)
    {
        int before = client.LineCount;
        VirtualPointer.Click(display);
        var line = client.WaitForLine($"Developer hit {hit} on", TimeSpan.FromSeconds(20), before);
        if (target is not null)
        {
            Assert.Contains($" on {target}/", line.Text, StringComparison.Ordinal);
        }
    }

    /// <summary>The monster's red (lit or in shade): red well above green and blue.</summary>
    private static bool IsFigure(int r, int g, int b) => r > 60 && r > 3 * g && r > 3 * b;

    /// <summary>The crate's orange: strong red, green about half of it, almost no blue.</summary>
    private static bool IsCrate(int r, int g, int b) => r > 120 && g > 0.35 * r && g < 0.75 * r && b < 0.2 * r;
}
