using Xunit.Abstractions;

namespace Quillfrost.EndToEnd;

/// <summary>
/// The elevator test scene (assets/scenes/test_elevator.scene.json) in a real window on a virtual display, offline,
/// seen from the local player's eyes in the car of floor 1: the view turns to the numeric button "3" on the right of
/// the doors, E presses it, the view drops to the green go button and E presses that; the car rides to floor 3 and
/// its doors open there. The saved frame, looking ahead again, shows floor 3's sand-coloured landing between the open
/// doors and the lit red floor number on the black display on their left, each found by its colour (keep the colours
/// and places in step with the scene file). Reported as skipped where Xvfb or the X test library is missing.
/// </summary>
[ExpectedDuration(20)]
public sealed class ElevatorWindowTests(ITestOutputHelper output)
{
    private const string Scene = "test_elevator";

    // The mouse turns the view 0.15 degrees a pixel; the buttons lie 37.6 degrees right of the view's middle, "3"
    // 2.3 degrees and go 9.7 degrees below it, as the scene places them around the player's eyes.
    private const int ToButtonsRight = 251;
    private const int ToThreeDown = 16;
    private const int ThreeToGoDown = 48;

    [SkippableFact]
    public void TypingThreeAndGoRidesToFloorThreeAndItsDoorsOpenOnItsLandingWithTheFloorDisplayLit()
    {
        VirtualDisplay.SkipUnlessInstalled();
        VirtualPointer.SkipUnlessAvailable();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        var shot = Path.Combine(data.Root, "elevator.png");
        using var client = ClientProcess.StartWindow("window " + Scene, data, display, "--screenshot", shot, "--scene", Scene);
        client.WaitForLine("No lobby server could be reached", OnlineWorld.Patience);
        var request = client.WaitForLine($"the scene server is asked for '{Scene}'", OnlineWorld.Patience);
        var loaded = client.WaitForLine("OnLevelLoad cb called", OnlineWorld.Patience, client.LinesUpTo(request));
        client.WaitForLine("local AttachPropPlayer", OnlineWorld.Patience, client.LinesUpTo(loaded));

        // The controls card shows over the view at the run's first mission; the pictures are of the scene after it.
        client.WaitForLine("The controls card hides", OnlineWorld.Patience, client.LinesUpTo(loaded));

        // Before the ride the doors are shut: no landing shows between them.
        var before = Screenshot.Grab(display);
        before.Keep("elevator-before", output);
        Assert.True(before.Find(IsSandLanding).Count < 50, "floor 3's landing shows before the ride");

        VirtualPointer.Move(display, ToButtonsRight, ToThreeDown);
        Thread.Sleep(300);
        VirtualKeyboard.Tap(display, VirtualKeyboard.KeyE);
        VirtualPointer.Move(display, 0, ThreeToGoDown);
        Thread.Sleep(300);
        int count = client.LineCount;
        VirtualKeyboard.Tap(display, VirtualKeyboard.KeyE);
        client.WaitForLine("Elevator: ride from floor 1 to floor 3", TimeSpan.FromSeconds(20), count);
        client.WaitForLine("Elevator: arrived at floor 3", TimeSpan.FromSeconds(30), count);
        VirtualPointer.Move(display, -ToButtonsRight, -(ToThreeDown + ThreeToGoDown));

        // The doors open a second of game time after the arrival and take a second; a busy machine stretches both.
        var (after, shown) = Screenshot.GrabUntil(display, s => s.Find(IsSandLanding).Count > 3000, TimeSpan.FromSeconds(20), TimeSpan.FromMilliseconds(300));
        after.Keep("elevator-after", output);
        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
        Assert.Empty(client.Noise());

        // Labels are drawn over the scene, so the outside display's number shows through the ceiling: the inside
        // number is looked for on the display's black panel only.
        var landing = after.Find(IsSandLanding);
        var panel = after.Find(IsDisplayPanel);
        var number = after.Find(IsLitNumber, fromRow: panel.Top, toRow: panel.Bottom);
        Assert.True(shown, $"floor 3's landing shows in {landing.Count} pixels between the doors: {landing}");
        Assert.True(panel.Count > 2000 && panel.Right < landing.Left, $"the display's panel at {panel} is not left of the open doors at {landing}");
        Assert.True(number.Count > 30, $"the lit floor number shows in {number.Count} pixels: {number}");
        Assert.True(number.Left > panel.Left && number.Right < panel.Right, $"the floor number at {number} is not on the display at {panel}");
    }

    /// <summary>
    /// Floor 3's landing, sand lit by the sun: red above green above blue, warm and fairly bright, its blue more than
    /// half its red (the gun's yellow round count has less).
    /// </summary>
    private static bool IsSandLanding(int r, int g, int b) => r > 120 && r > g + 15 && g > b + 15 && b > 40 && b > r / 2;

    /// <summary>The display's panel: nearly black.</summary>
    private static bool IsDisplayPanel(int r, int g, int b) => r < 16 && g < 16 && b < 18;

    /// <summary>The display's number: bright red, little green and blue.</summary>
    private static bool IsLitNumber(int r, int g, int b) => r > 180 && g < 0.55 * r && b < 0.4 * r;
}
