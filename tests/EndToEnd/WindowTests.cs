namespace Quillfrost.EndToEnd;

/// <summary>
/// The program in a real window on a virtual display, offline (no lobby answers), stopped (SIGTERM) once it shows a
/// scene, so that it saves that frame: the menu it boots to, and the waiting room and the mission that "--scene"
/// asks the in-process scene server for, seen from the local player's eyes. Each picture is checked for what only
/// its scene draws (the colours come from the scene files under assets/scenes; keep them in step), and each run for
/// the lines a normal run must not print. Reported as skipped where Xvfb is missing.
/// </summary>
[ExpectedDuration(23)]
public sealed class WindowTests
{
    /// <summary>Degrees the head turns per pixel of mouse movement (the headset stand-in's default).</summary>
    private const float LookSensitivity = 0.15f;

    /// <summary>The cameras' vertical field of view in degrees (the engine's default).</summary>
    private const float FieldOfView = 60f;

    private static readonly (byte, byte, byte) MenuSky = (20, 26, 46);
    private static readonly (byte, byte, byte) WaitingRoomSky = (41, 31, 26);
    private static readonly (byte, byte, byte) MissionSky = (140, 179, 217);
    private static readonly (byte, byte, byte) TitlePanel = (24, 28, 38);

    [SkippableTheory]
    [InlineData(null)]
    [InlineData("a_readyRoom")]
    [InlineData("mission_frostfield")]
    public void OfflineTheWindowShowsTheScene(string? scene)
    {
        VirtualDisplay.SkipUnlessInstalled();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        var picture = Show(display, data, scene, turnRight: 0);
        var (r, g, b) = picture[640, 620];
        switch (scene)
        {
            // The sky is the camera's clear colour at the top of the screen, paler towards the horizon.
            case null:
                Assert.True(picture.IsNear(960, 2, MenuSky, 1), "menu sky " + picture.Describe(960, 2));
                Assert.True(picture.IsNear(300, 60, TitlePanel, 0), "title panel " + picture.Describe(300, 60));
                break;
            case "a_readyRoom":
                Assert.True(picture.IsNear(960, 2, WaitingRoomSky, 1), "waiting room sky " + picture.Describe(960, 2));
                Assert.True(r > 150 && r > g + 40 && g > b + 40, "amber floor " + picture.Describe(640, 620));
                break;
            default:
                Assert.True(picture.IsNear(960, 2, MissionSky, 4), "mission sky " + picture.Describe(960, 2));
                Assert.True(b > 180 && g > 170 && r > 150, "ice field " + picture.Describe(640, 620));
                break;
        }

        if (scene is not null)
        {
            // First person: the view looks out of the local player's own head, which is not drawn, so the middle
            // of the picture is the scene beyond, not the pale head or the blue body.
            (r, g, b) = picture[640, 300];
            Assert.False(r > 200 && g > 190 && b > 170, "the player's own head fills the view " + picture.Describe(640, 300));
            Assert.False(b > 180 && b > r + 100, "the player's own body fills the view " + picture.Describe(640, 300));
        }
    }

    /// <summary>
    /// Mouse look: the same waiting room seen before and after the mouse moved 100 pixels to the right. The head
    /// turns about the eye, so every point of the second picture shows what the first showed at the point that
    /// a turn of 15 degrees (100 × 0.15) maps it to; the turn that fits the two pictures best must be that one.
    /// </summary>
    [SkippableFact]
    public void MovingTheMouseTurnsTheViewByTheExpectedAngle()
    {
        VirtualDisplay.SkipUnlessInstalled();
        VirtualPointer.SkipUnlessAvailable();
        const int moved = 100;
        using var display = VirtualDisplay.Start();
        using var firstData = new ClientData();
        var before = Show(display, firstData, "a_readyRoom", turnRight: 0);
        using var secondData = new ClientData();
        var after = Show(display, secondData, "a_readyRoom", turnRight: moved);

        var expected = moved * LookSensitivity;
        var fits = Enumerable.Range(0, 61).Select(i => i * 0.5f).Select(angle => (angle, fit: TurnFit(before, after, angle))).ToArray();
        var best = fits.MaxBy(f => f.fit);
        var report = string.Join(", ", fits.Where((_, i) => i % 4 == 0).Select(f => $"{f.angle}°: {f.fit:0.000}"));
        Assert.True(Math.Abs(best.angle - expected) <= 1f, $"the best fitting turn is {best.angle}°, not {expected}° ({report})");
        Assert.True(TurnFit(before, after, expected) >= 0.97f, $"the pictures do not fit a turn of {expected}° ({report})");
        Assert.True(TurnFit(before, after, 0f) < TurnFit(before, after, expected) - 0.1f, $"the view did not turn ({report})");
    }

    /// <summary>
    /// Runs the program offline in the window on the scene (the menu for none), waits until the scene shows with
    /// the local player placed in it, moves the mouse by <paramref name="turnRight"/> pixels, stops the program and
    /// answers the frame it saved. The run must print no fault and none of the noise a normal run must not print.
    /// </summary>
    internal static Screenshot Show(VirtualDisplay display, ClientData data, string? scene, int turnRight)
    {
        var shot = Path.Combine(data.Root, (scene ?? "menu") + ".png");
        string[] arguments = scene is null ? ["--screenshot", shot] : ["--screenshot", shot, "--scene", scene];
        using var client = ClientProcess.StartWindow("window " + (scene ?? "menu"), data, display, arguments);
        client.WaitForLine("No lobby server could be reached", OnlineWorld.Patience);
        if (scene is null)
        {
            client.WaitForLine("OnLevelLoad cb called", OnlineWorld.Patience);
        }
        else
        {
            // The scene is shown once it has loaded after the request and the local player has been placed in it.
            var request = client.WaitForLine($"the scene server is asked for '{scene}'", OnlineWorld.Patience);
            var loaded = client.WaitForLine("OnLevelLoad cb called", OnlineWorld.Patience, client.LinesUpTo(request));
            client.WaitForLine("local AttachPropPlayer", OnlineWorld.Patience, client.LinesUpTo(loaded));
            if (scene.StartsWith("mission_", StringComparison.Ordinal))
            {
                // The first mission of a run shows the controls card for a while: the picture is taken once it has gone.
                client.WaitForLine("The controls card hides", OnlineWorld.Patience, client.LinesUpTo(loaded));
            }
        }

        Thread.Sleep(1500);
        if (turnRight > 0)
        {
            VirtualPointer.MoveRight(display, turnRight);
            Thread.Sleep(1000);
        }

        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
        Assert.Empty(client.Noise());
        return Screenshot.Load(shot);
    }

    // The waiting room's title and room panels stay put on the screen while the view turns behind them.
    private static bool InOverlay(int x, int y) => x < 330 && y < 200;

    /// <summary>
    /// The share of sampled points of <paramref name="after"/> whose colour is the one <paramref name="before"/>
    /// shows where a turn to the right by the angle maps them (a pure turn about the eye, level head). Points that
    /// map outside the first picture, and the heads-up panel, which does not turn, are not counted.
    /// </summary>
    private static float TurnFit(Screenshot before, Screenshot after, float degrees)
    {
        var turn = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(turn);
        var focal = (after.Height / 2f) / MathF.Tan(FieldOfView * (MathF.PI / 360f));
        float cx = after.Width / 2f, cy = after.Height / 2f;
        int fitting = 0, counted = 0;
        for (var y = 100; y < after.Height; y += 16)
        {
            for (var x = 0; x < after.Width; x += 16)
            {
                float u = x + 0.5f - cx, v = y + 0.5f - cy;
                var depth = (focal * cos) - (u * sin);
                if (depth <= 0f)
                {
                    continue;
                }

                var sx = (int)MathF.Round((focal * ((u * cos) + (focal * sin)) / depth) + cx - 0.5f);
                var sy = (int)MathF.Round((focal * v / depth) + cy - 0.5f);
                if (sx < 0 || sy < 0 || sx >= before.Width || sy >= before.Height || InOverlay(x, y) || InOverlay(sx, sy))
                {
                    continue;
                }

                counted++;
                if (after.IsNear(x, y, before[sx, sy], 12))
                {
                    fitting++;
                }
            }
        }

        return counted == 0 ? 0f : fitting / (float)counted;
    }
}
