using Xunit.Abstractions;

namespace Quillfrost.EndToEnd;

/// <summary>
/// The menus in a real window on a virtual display of its own, worked with the display's pointer as a player or an
/// operator would, offline (no lobby answers, so the in-process scene server plays): on the main menu a mission
/// button of the row and the start button start that mission; on the admin menu ("-adm") a mission chosen in the
/// operator console's drop-down and its start button run the countdown (one log line a second) with the countdown
/// panel on the screen, and then the mission. The controls are found by their colours: the mission buttons' violet
/// (ui_mission_button.template.json), the start buttons' green and the countdown panel's magenta (MainMenuScene,
/// TamberluneAdminMenu): keep them in step. Set QUILLFROST_SCREENSHOTS to a folder to keep the pictures. Reported
/// as skipped where Xvfb or the X test library is missing.
/// </summary>
[ExpectedDuration(15)]
public sealed class MenuWindowTests(ITestOutputHelper output)
{
    private const string Window = "Quillfrost";

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    // The operator console's mission drop-down (panel at 16, 90; the list at 120, 46 in it, 280 by 34): its
    // options open below it, one list height each.
    private static readonly (int X, int Y) ConsoleMissionList = (276, 153);
    private const int ConsoleOptionHeight = 34;

    // The drop-down's open options (the engine's option colour, 0.12, 0.14, 0.2); the console panel below is darker.
    private static readonly (byte R, byte G, byte B) ListColour = (31, 36, 51);

    [SkippableFact]
    public void AMissionButtonAndTheStartButtonOfTheMainMenuStartThatMissionOffline()
    {
        VirtualDisplay.SkipUnlessInstalled();
        VirtualPointer.SkipUnlessAvailable();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        using var client = ClientProcess.StartWindow("menu", data, display);
        client.WaitForLine("OnLevelLoad cb called", Patience);

        var (menu, shown) = Screenshot.GrabUntil(display, p => MissionFaces(p).Count > 10_000, Patience, TimeSpan.FromMilliseconds(300));
        menu.Keep("main-menu-missions", output);
        Assert.True(shown, $"no mission row on the main menu: {MissionFaces(menu).Count} violet pixels");

        // The row holds the two campaign missions, side by side: the second is the outpost.
        var row = MissionFaces(menu);
        Assert.True(row.Width > 300, $"the mission row is {row.Width} wide; two buttons were expected");
        var before = client.LineCount;
        VirtualPointer.ClickAt(display, Window, row.Right - 12, row.Top + 80);
        client.WaitForLine("Mission list: 'mission_outpost' is chosen.", Patience, before);

        var start = StartButton(menu);
        Assert.True(start.Count > 5000, $"no start button: {start.Count} green pixels");
        before = client.LineCount;
        VirtualPointer.ClickAt(display, Window, start.Left + (start.Width / 2), start.Top + (start.Height / 2));
        var asked = client.WaitForLine("Start: the scene server is asked for 'mission_outpost'.", Patience, before);
        var change = client.WaitForLine("SceneManager::OnSceneSectionNotice begin Load scene. mission_outpost", Patience, client.LinesUpTo(asked));
        var populated = client.WaitForLine("populate player by scene mission_outpost", Patience, client.LinesUpTo(change));
        client.WaitForLine("local AttachPropPlayer", Patience, client.LinesUpTo(populated));

        var (mission, lit) = Screenshot.GrabUntil(display, p => Lit(p) > 0.5, Patience, TimeSpan.FromMilliseconds(300));
        mission.Keep("main-menu-mission-started", output);
        Assert.True(lit, $"the mission did not appear: {Lit(mission):P0} of the picture is lit");
        Assert.True(MissionFaces(mission).Count < 1000, "the mission row is still on the screen");

        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
    }

    [SkippableFact]
    public void TheOperatorConsoleStartsTheChosenMissionAfterACountdownShownOnTheScreen()
    {
        VirtualDisplay.SkipUnlessInstalled();
        VirtualPointer.SkipUnlessAvailable();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        using var client = ClientProcess.StartWindow("operator", data, display, "-adm");
        client.WaitForLine("Operator menu: ACMS_Assigned", Patience);

        var (console, shown) = Screenshot.GrabUntil(display, p => StartButton(p).Count > 5000, Patience, TimeSpan.FromMilliseconds(300));
        console.Keep("admin-console", output);
        Assert.True(shown, "no start button on the admin console");

        // The second mission of the drop-down: the outpost.
        var second = (X: ConsoleMissionList.X, Y: ConsoleMissionList.Y + (2 * ConsoleOptionHeight));
        VirtualPointer.ClickAt(display, Window, ConsoleMissionList.X, ConsoleMissionList.Y);
        var (open, opened) = Screenshot.GrabUntil(display, p => p.IsNear(second.X, second.Y, ListColour, 6), Patience, TimeSpan.FromMilliseconds(200));
        Assert.True(opened, "the mission list did not open: " + open.Describe(second.X, second.Y));
        VirtualPointer.ClickAt(display, Window, second.X, second.Y);
        var (closed, shut) = Screenshot.GrabUntil(display, p => !p.IsNear(second.X, second.Y, ListColour, 6), Patience, TimeSpan.FromMilliseconds(200));
        Assert.True(shut, "the mission list did not close: " + closed.Describe(second.X, second.Y));

        var start = StartButton(Screenshot.Grab(display));
        var before = client.LineCount;
        VirtualPointer.ClickAt(display, Window, start.Left + (start.Width / 2), start.Top + (start.Height / 2));
        client.WaitForLine("Operator menu: start of 'mission_outpost' in 10 s.", Patience, before);

        // The countdown, one line a second from 10 down to 1, with its panel on the screen meanwhile.
        var ten = client.WaitForLine("Operator countdown 10", Patience, before);
        var (counting, panelShown) = Screenshot.GrabUntil(display, p => CountdownPanel(p).Count > 20_000, Patience, TimeSpan.FromMilliseconds(200));
        counting.Keep("admin-countdown", output);
        Assert.True(panelShown, $"no countdown panel during the countdown: {CountdownPanel(counting).Count} magenta pixels");
        var at = client.LinesUpTo(ten);
        for (var left = 9; left >= 1; left--)
        {
            at = client.LinesUpTo(client.WaitForLine("Operator countdown " + left, Patience, at));
        }

        var started = client.WaitForLine("Operator menu: the game starts in 'mission_outpost'.", Patience, at);
        client.WaitForLine("Operator menu: ACMS_Playing", Patience, client.LinesUpTo(started));
        // The mission fades in from black.
        var (mission, lit) = Screenshot.GrabUntil(display, p => Lit(p) > 0.5, Patience, TimeSpan.FromMilliseconds(300));
        mission.Keep("admin-mission-started", output);
        Assert.True(lit, $"the mission did not appear: {Lit(mission):P0} of the picture is lit");
        Assert.True(CountdownPanel(mission).Count < 1000, "the countdown panel is still on the screen in the mission");

        var countdown = client.Lines.Where(l => l.Text.StartsWith("Operator countdown ", StringComparison.Ordinal)).Select(l => l.Text).ToArray();
        Assert.Equal(["Operator countdown 10", "Operator countdown 9", "Operator countdown 8", "Operator countdown 7", "Operator countdown 6", "Operator countdown 5", "Operator countdown 4", "Operator countdown 3", "Operator countdown 2", "Operator countdown 1", "Operator countdown 0"], countdown);
        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
    }

    /// <summary>The mission buttons' violet faces (#3A2E5C).</summary>
    private static PixelBox MissionFaces(Screenshot picture) => picture.Find((r, g, b) => Near(r, 58) && Near(g, 46) && Near(b, 92));

    /// <summary>The start buttons' green (#1F6B3A).</summary>
    private static PixelBox StartButton(Screenshot picture) => picture.Find((r, g, b) => Near(r, 31) && Near(g, 107) && Near(b, 58));

    /// <summary>The countdown panel's magenta (#C2185B).</summary>
    private static PixelBox CountdownPanel(Screenshot picture) => picture.Find((r, g, b) => Near(r, 194) && Near(g, 24) && Near(b, 91));

    /// <summary>The share of pixels brighter than the black a fading scene starts from.</summary>
    private static double Lit(Screenshot picture)
    {
        var lit = 0;
        for (var x = 0; x < picture.Width; x += 4)
        {
            for (var y = 0; y < picture.Height; y += 4)
            {
                var (r, g, b) = picture[x, y];
                lit += r + g + b > 60 ? 1 : 0;
            }
        }

        return lit / (picture.Width / 4.0 * (picture.Height / 4.0));
    }

    private static bool Near(int value, int expected) => Math.Abs(value - expected) <= 6;
}
