/*
 * Checks the text format that scripts input by frame: parsing, scheduling on a
 * ScriptedInputSource, and refusal of bad lines. InputScript.Parse returns either a script or null
 * with an error; ScheduleOn then queues the steps on the source, which has to happen before the
 * host runs the frames they name. The first test follows a whole script through a host and
 * compares what the game would see, frame by frame.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;

namespace Engine.Tests.Input;

public class InputScriptTests
{
    [Fact]
    public void AScriptDrivesThePointerButtonsAndKeysAtItsFrames()
    {
        // A plain number is a frame, and "+n" counts from the previous step: "+1 click" after
        // frame 2 lands in frame 3, and "+2 keyup" after frame 5 in frame 7. Key and button names
        // are read in either case, as "w" and "W" show.
        var script = InputScript.Parse(
            """
            # open the menu, then walk
            2 move 640 400
            +1 click          # left by default
            4 moveby 10 -5
            5 keydown w
            +2 keyup W
            8 key Escape
            8 mousedown Right
            9 mouseup right
            9 scroll -1
            10 type Ann Lee
            """,
            out var error);
        Assert.Null(error);
        Assert.NotNull(script);
        // The comment line is not counted, which leaves ten steps. That the last frame is also 10
        // is a coincidence of this script.
        Assert.Equal(10, script.Count);
        Assert.Equal(10, script.LastFrame);

        var source = new ScriptedInputSource();
        script.ScheduleOn(source);
        using var host = new HeadlessHost(new HeadlessHostOptions { Input = new InputSystem(source) });
        var seen = new List<string>();
        host.Loop.AddHook(FrameHook.BeforeUpdate, () =>
        {
            var input = new List<string>();
            if (Engine.Input.Input.GetMouseButtonDown(MouseButton.Left))
            {
                input.Add("left");
            }

            if (Engine.Input.Input.GetMouseButton(MouseButton.Right))
            {
                input.Add("right");
            }

            if (Engine.Input.Input.GetKey(Key.W))
            {
                input.Add("W");
            }

            if (Engine.Input.Input.GetKeyDown(Key.Escape))
            {
                input.Add("Escape");
            }

            if (Engine.Input.Input.MouseScrollDelta.Y != 0f)
            {
                input.Add("scroll");
            }

            if (!Engine.Input.Input.TypedText.IsEmpty)
            {
                input.Add("typed " + new string(Engine.Input.Input.TypedText));
            }

            // TrimEnd drops the space left behind the position when nothing was pressed.
            seen.Add($"{Engine.Input.Input.MousePosition.X},{Engine.Input.Input.MousePosition.Y} {string.Join(' ', input)}".TrimEnd());
        });
        // One step more than the script's last frame, to show that the typed text lasts a single
        // frame.
        host.Step(11);
        // The first entry is frame 1, before any step. In frame 4 moveby turns 640,400 into
        // 650,395. Within an entry the words follow the order of the checks in the hook, not of
        // the script, so "right" stands before "Escape".
        Assert.Equal(
            [
                "0,0", "640,400", "640,400 left", "650,395", "650,395 W", "650,395 W", "650,395", "650,395 right Escape",
                "650,395 scroll", "650,395 typed Ann Lee", "650,395",
            ],
            seen);
        Assert.Equal(Vector2.Zero, Engine.Input.Input.MouseDelta);
    }

    [Theory]
    [InlineData("0 click", "line 1: the frame must be a whole number from 1")]
    [InlineData("+0 click", "line 1: the frame must be a whole number from 1")]
    [InlineData("5 click\n\n-3 click", "line 3: the frame must be a whole number from 1")]
    [InlineData("2147483647 click\n+1 click", "line 2: the frame must be a whole number from 1")]
    [InlineData("1.5 click", "line 1: the frame must be a whole number")]
    [InlineData("12", "line 1: a step needs a frame and a verb")]
    [InlineData("1 jump", "line 1: unknown verb 'jump'")]
    [InlineData("1 move 10", "line 1: move needs two numbers of pixels")]
    [InlineData("1 moveby 10 NaN", "line 1: moveby needs two numbers of pixels")]
    [InlineData("1 click Left Right", "line 1: click takes one button")]
    [InlineData("1 click 1", "line 1: click takes one button")]
    [InlineData("1 mousedown wheel", "line 1: mousedown takes one button")]
    [InlineData("1 key", "line 1: key needs one key")]
    [InlineData("1 keydown 7", "line 1: keydown needs one key")]
    [InlineData("1 keyup None", "line 1: keyup needs one key")]
    [InlineData("1 scroll up", "line 1: scroll needs one number")]
    [InlineData("1 type", "line 1: type needs the text to type")]
    [InlineData("1 releaseall now", "line 1: releaseall takes nothing after it")]
    public void ALineThatCannotBeReadRefusesTheWholeScriptNamingTheLine(string text, string said)
    {
        Assert.Null(InputScript.Parse(text, out var error));
        Assert.NotNull(error);
        Assert.StartsWith(said, error, StringComparison.Ordinal);
    }

    [Fact]
    public void AScriptBeyondTheStepLimitIsRefused()
    {
        // The limit is inclusive: MaximumSteps lines parse and one more is refused. The steps all
        // fall on frame 1, so only their number can cause the refusal.
        var text = string.Concat(Enumerable.Repeat("1 click\n", InputScript.MaximumSteps + 1));
        Assert.Null(InputScript.Parse(text, out var error));
        Assert.Contains($"more than {InputScript.MaximumSteps} steps", error, StringComparison.Ordinal);
        Assert.NotNull(InputScript.Parse(string.Concat(Enumerable.Repeat("1 click\n", InputScript.MaximumSteps)), out _));
    }
}
