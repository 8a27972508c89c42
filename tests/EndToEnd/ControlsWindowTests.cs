using System.Globalization;

namespace Quillfrost.EndToEnd;

/// <summary>
/// The interface controls in a real window on a virtual display of its own, worked as a player would: the pointer
/// moved to each control at window coordinates and clicked (the toggle, the button, a bare spot of the screen),
/// dragged along the slider, and keys typed into the text field (a click gives it the keyboard; Backspace, Enter).
/// The show (tests/Shows, verb "controls") prints each change and whether the rig's right trigger fired, which a
/// click on a control must not do, and checks its screenshot by colour. Reported as skipped where Xvfb or the X test
/// library is missing.
/// </summary>
public sealed class ControlsWindowTests
{
    private const string Window = "Quillfrost - controls";

    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    [SkippableFact]
    public void ClicksDragsAndTypingWorkTheControlsAndOnlyABareClickPullsTheTrigger()
    {
        VirtualDisplay.SkipUnlessInstalled();
        VirtualPointer.SkipUnlessAvailable();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        var shot = Path.Combine(data.Root, "controls.png");
        using var show = ClientProcess.StartShow("controls", data, display, shot);
        show.WaitForLine("ready", OnlineWorld.Patience);
        var controls = show.Lines.Select(l => l.Text.Split(' ')).Where(p => p is ["control", _, "at", _, _, _, _])
            .ToDictionary(p => p[1], p => (X: Number(p[3]), Y: Number(p[4]), W: Number(p[5]), H: Number(p[6])));

        var toggle = controls["toggle"];
        Click(display, show, Centre(toggle), "toggle isOn=True");

        // A drag from a quarter of the bar to three quarters: the value follows the pointer while the button is held.
        var bar = controls["slider"];
        var y = bar.Y + (bar.H / 2);
        VirtualPointer.MoveTo(display, Window, bar.X + (bar.W / 4), y);
        Thread.Sleep(100);
        VirtualPointer.Press(display);
        show.WaitForLine("slider value=0.25", Wait);
        VirtualPointer.Glide(display, Window, (bar.X + (bar.W / 4), y), (bar.X + (bar.W * 3 / 4), y));
        show.WaitForLine("slider value=0.75", Wait);
        VirtualPointer.Release(display);

        Click(display, show, Centre(controls["button"]), "button pressed");
        Thread.Sleep(300);
        Assert.DoesNotContain(show.Lines, l => l.Text == "trigger pressed");
        Click(display, show, (900, 650), "trigger pressed");

        // Typing: a capital with Shift, a Backspace, then Enter ends the edit and the show.
        Click(display, show, Centre(controls["field"]), null);
        XKeys.Type(display.Name, Window, "Kai7");
        show.WaitForLine("field changed 'Kai7'", Wait);
        XKeys.Press(display.Name, Window, XKeys.BackSpace, TimeSpan.FromMilliseconds(80));
        show.WaitForLine("field changed 'Kai'", Wait);
        XKeys.Type(display.Name, Window, "9");
        XKeys.Press(display.Name, Window, XKeys.Return, TimeSpan.FromMilliseconds(80));
        show.WaitForLine("field ended 'Kai9'", Wait);

        var exit = show.WaitForExit(OnlineWorld.Patience);
        Assert.True(exit == 0, $"the show ended with {exit}\n{show.Tail()}");
        Assert.Single(show.Lines, l => l.Text == "trigger pressed");
        Assert.Single(show.Lines, l => l.Text.StartsWith("toggle isOn=", StringComparison.Ordinal));
        Assert.Contains(show.Lines, l => l.Text.StartsWith("controls: passed", StringComparison.Ordinal));
        Assert.DoesNotContain(show.Lines, l => l.Text.StartsWith("FAIL", StringComparison.Ordinal));
        Assert.True(File.Exists(shot));
    }

    private static void Click(VirtualDisplay display, ClientProcess show, (int X, int Y) at, string? expected)
    {
        var before = show.LineCount;
        VirtualPointer.ClickAt(display, Window, at.X, at.Y);
        if (expected is not null)
        {
            show.WaitForLine(expected, Wait, before);
        }
    }

    private static (int X, int Y) Centre((int X, int Y, int W, int H) r) => (r.X + (r.W / 2), r.Y + (r.H / 2));

    private static int Number(string text) => int.Parse(text, CultureInfo.InvariantCulture);
}
