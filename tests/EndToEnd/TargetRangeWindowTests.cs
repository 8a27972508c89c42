using Xunit.Abstractions;

namespace Quillfrost.EndToEnd;

/// <summary>
/// The developer target range (assets/test/mission_targetrange.scene.json) in a real window on a virtual display,
/// offline, seen from the local player's eyes: two clicks of the virtual display's left mouse button (the right
/// hand's trigger) are developer hits on the dark blue van straight ahead, which set its alarm off; its roof lamps
/// blink amber in turn, and the alarm sends the violet pop-out target on the right out along its rail. The saved
/// frame shows the lit lamps on the van and the target at the far end of its rail, each found by its colour (keep the
/// colours and places in step with the scene file). Reported as skipped where Xvfb or the X test library is missing.
/// </summary>
[ExpectedDuration(7)]
public sealed class TargetRangeWindowTests(ITestOutputHelper output)
{
    private const string Range = "mission_targetrange";

    [SkippableFact]
    public void TwoClicksSetTheVansAlarmOffItsLampsLightAndTheTargetSlidesOutAlongItsRail()
    {
        VirtualDisplay.SkipUnlessInstalled();
        VirtualPointer.SkipUnlessAvailable();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        var shot = Path.Combine(data.Root, "targets.png");
        using var client = ClientProcess.StartWindow("window " + Range, data, display, "--screenshot", shot, "--scene", Range);
        client.WaitForLine("No lobby server could be reached", OnlineWorld.Patience);
        var request = client.WaitForLine($"the scene server is asked for '{Range}'", OnlineWorld.Patience);
        var loaded = client.WaitForLine("OnLevelLoad cb called", OnlineWorld.Patience, client.LinesUpTo(request));
        client.WaitForLine("local AttachPropPlayer", OnlineWorld.Patience, client.LinesUpTo(loaded));
        Thread.Sleep(1500);

        // The controls card that the first mission of a run shows for a while has gone.
        client.WaitForLine("The controls card hides", OnlineWorld.Patience, client.LinesUpTo(loaded));
        Thread.Sleep(300);

        // Before the alarm: the target at its rail's near end, the lamps dark.
        var before = Screenshot.Grab(display);
        before.Keep("targets-before", output);
        var waiting = before.Find(IsTarget, fromRow: 90);
        Assert.True(waiting.Count > 100, $"the target shows in {waiting.Count} pixels: {waiting}");
        Assert.True(before.Find(IsLitLamp, fromRow: 90).Count < 20, "a lamp is lit before the alarm");

        // Each click is one hit, logged by the tool; the next click waits for it, so none is lost to a busy frame.
        for (int hit = 1; hit <= 2; hit++)
        {
            int count = client.LineCount;
            VirtualPointer.Click(display);
            var line = client.WaitForLine($"Developer hit {hit} on", TimeSpan.FromSeconds(20), count);
            Assert.Contains(" on Alarm Van/", line.Text, StringComparison.Ordinal);
        }

        // The target takes 0.4 s of game time; a busy machine stretches it, so the frame is saved a while later.
        Thread.Sleep(2000);
        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
        Assert.Empty(client.Noise());

        var picture = Screenshot.Load(shot);
        picture.Keep("targets", output);
        var target = picture.Find(IsTarget, fromRow: 90);
        var lamps = picture.Find(IsLitLamp, fromRow: 90);
        var van = picture.Find(IsVan, fromRow: 90);

        // The target went out along its rail to the right, by more than its own width.
        Assert.True(target.Count > 100, $"the target shows in {target.Count} pixels: {target}");
        Assert.True(target.Left > waiting.Right, $"the target stands at {target}, where it waited at {waiting}");

        // A lit lamp glows amber on the van's roof: over the van, above its middle.
        Assert.True(lamps.Count > 40, $"the lit lamps show in {lamps.Count} pixels: {lamps}");
        Assert.True(van.Count > 2000, $"the van shows in {van.Count} pixels: {van}");
        Assert.True(lamps.Left >= van.Left - 5 && lamps.Right <= van.Right + 5 && lamps.Bottom < (van.Top + van.Bottom) / 2, $"the lamps at {lamps} are not on the van at {van}");
    }

    /// <summary>The target's violet: red and blue well above green.</summary>
    private static bool IsTarget(int r, int g, int b) => b > 100 && r > 1.8 * g && b > 2.5 * g && b > r;

    /// <summary>A lit lamp's amber: bright red, green between a half and most of it, little blue.</summary>
    private static bool IsLitLamp(int r, int g, int b) => r > 200 && g > 0.45 * r && g < 0.85 * r && b < 0.3 * r;

    /// <summary>The van's dark blue: blue above red and green, not bright.</summary>
    private static bool IsVan(int r, int g, int b) => b > 40 && b < 160 && b > 1.6 * r && b > 1.3 * g;
}
