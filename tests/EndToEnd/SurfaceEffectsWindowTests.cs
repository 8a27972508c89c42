namespace Quillfrost.EndToEnd;

/// <summary>
/// The developer test range (assets/test/mission_testrange.scene.json) in a real window on a virtual display: the
/// view turned 90° to the right faces the ice wall, and clicks (the developer hit tool's hits through the middle of
/// the view, carrying the bullet impact) leave the ice surface's effect there: a burst of cyan chips
/// (assets/test/fx_burst_ice.template.json) and a deep blue decal quad (assets/test/decal_ice.template.json), both
/// unlit, so each keeps its colour; keep the colours in step with those files. Beside the wall a flame jet sets a
/// crate on fire, and its burn effect (assets/test/fx_burn_glow.template.json) makes it glow orange. Reported as skipped where Xvfb or
/// the X test library is missing.
/// </summary>
[ExpectedDuration(11)]
public sealed class SurfaceEffectsWindowTests
{
    private const string Range = "mission_testrange";
    private static readonly (byte, byte, byte) Chips = (51, 230, 255);
    private static readonly (byte, byte, byte) Mark = (26, 51, 204);

    [SkippableFact]
    public void HitsOnTheIceWallLeaveBurstParticlesAndDecalQuadsAtTheHitPoint()
    {
        VirtualDisplay.SkipUnlessInstalled();
        VirtualPointer.SkipUnlessAvailable();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        var shot = Path.Combine(data.Root, "ice-wall.png");
        using var client = ClientProcess.StartWindow("window ice wall", data, display, "--screenshot", shot, "--scene", Range);
        client.WaitForLine("No lobby server could be reached", OnlineWorld.Patience);
        var request = client.WaitForLine($"the scene server is asked for '{Range}'", OnlineWorld.Patience);
        var loaded = client.WaitForLine("OnLevelLoad cb called", OnlineWorld.Patience, client.LinesUpTo(request));
        client.WaitForLine("local AttachPropPlayer", OnlineWorld.Patience, client.LinesUpTo(loaded));
        Thread.Sleep(1500);

        // 600 pixels at 0.15° each: the wall stands 90° to the right of the monster.
        VirtualPointer.MoveRight(display, 600);
        Thread.Sleep(1000);
        for (int hit = 1; hit <= 3; hit++)
        {
            int before = client.LineCount;
            VirtualPointer.Click(display);
            var line = client.WaitForLine($"Developer hit {hit} on", TimeSpan.FromSeconds(20), before);
            Assert.Contains(" on Ice Wall/", line.Text, StringComparison.Ordinal);
        }

        // The chips drift for 3 s: the frame saved at once still holds them.
        Thread.Sleep(300);
        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
        Assert.Empty(client.Noise());

        var picture = Screenshot.Load(shot);
        int cx = picture.Width / 2, cy = picture.Height / 2;
        var mark = EffectsWindowTests.Count(picture, Mark, cx - 40, cy - 40, cx + 40, cy + 40);
        var chips = EffectsWindowTests.Count(picture, Chips, cx - 120, cy - 120, cx + 120, cy + 120);
        Assert.True(mark > 300, $"the decal shows in {mark} pixels at the hit point, {picture.Describe(cx, cy)}");
        Assert.True(chips > 20, $"the chips show in {chips} pixels around the hit point");

        // Both are only where the hits were: neither colour turns up in the far left of the view.
        Assert.Equal(0, EffectsWindowTests.Count(picture, Mark, 0, 100, 300, picture.Height) + EffectsWindowTests.Count(picture, Chips, 0, 100, 300, picture.Height));

        // The crate left of the wall, set on fire by the flame jet above it, glows: bright orange, far brighter than
        // its brown wood under the sun alone.
        var glow = picture.Find(IsGlowing, fromRow: 400);
        Assert.True(glow.Count > 3000, $"the burning crate glows in {glow.Count} pixels: {glow}");
        Assert.True(glow.Right < cx, $"the glow is not left of the hit point: {glow}");
    }

    /// <summary>The burn glow added to the crate's wood: strong red, green about two thirds of it, little blue.</summary>
    private static bool IsGlowing(int r, int g, int b) => r > 220 && g > 0.45 * r && g < 0.8 * r && b < 0.35 * r;
}
