using System.Numerics;
using Engine.Hosting;
using Engine.Input;

namespace Engine.Tests.Input;

public class StandInProfileTests
{
    /// <summary>
    /// Expected distances and touch start times below are multiples of this step, so changing the
    /// default breaks them.
    /// </summary>
    private static (HeadlessHost Host, ScriptedInputSource Script) CreateHost(double frameStep = 0.1)
    {
        var script = new ScriptedInputSource();
        return (new HeadlessHost(new HeadlessHostOptions { FrameStep = frameStep, Input = new InputSystem(script) }), script);
    }

    [Fact]
    public void TheMouseTurnsTheHead_RightTurnsRightAndDownLooksDown()
    {
        var (host, script) = CreateHost();
        using var _ = host;
        var rig = Engine.Input.Input.Rig;
        // One degree per pixel, so 90 pixels make a quarter turn.
        rig.LookSensitivity = 1f;
        script.MoveMouse(new Vector2(90f, 0f));
        host.Step();
        Assert.Equal(90f, rig.Yaw, 3);
        // Forward is +Z at yaw 0; turned 90 degrees to the right it becomes +X.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, rig.HeadRotation)) < 1e-4f);

        rig.Yaw = 0f;
        script.MoveMouse(new Vector2(0f, 500f));
        host.Step();
        // 500 pixels would be 500 degrees, but the pitch stops at 89. Forward then has Y = -sin
        // 89°, about -0.9998, which meets the -0.99 bound below.
        Assert.Equal(89f, rig.Pitch);
        Assert.True(Vector3.Transform(Vector3.UnitZ, rig.HeadRotation).Y < -0.99f);

        // With mouse look off, a large upward movement must leave the pitch untouched.
        rig.MouseLook = false;
        script.MoveMouse(new Vector2(0f, -500f));
        host.Step();
        Assert.Equal(89f, rig.Pitch);
    }

    [Fact]
    public void HandButtonsFollowTheirDefaultBindings()
    {
        var (host, script) = CreateHost();
        using var _ = host;
        var rig = Engine.Input.Input.Rig;
        // State is a function and not a value, because the hand's button has to be read again
        // after each step.
        var cases = new (Action<ScriptedInputSource> Press, Func<ButtonState> State)[]
        {
            (s => s.Press(Key.Q), () => rig.LeftHand.Trigger),
            (s => s.Press(Key.E), () => rig.LeftHand.Grip),
            (s => s.Press(Key.Y), () => rig.LeftHand.Menu),
            (s => s.Press(Key.X), () => rig.LeftHand.Primary),
            (s => s.Press(MouseButton.Left), () => rig.RightHand.Trigger),
            (s => s.Press(MouseButton.Right), () => rig.RightHand.Grip),
            (s => s.Press(Key.B), () => rig.RightHand.Menu),
            (s => s.Press(Key.Space), () => rig.RightHand.Primary),
            (s => s.SetGamepadButton(GamepadButton.RightShoulder, true), () => rig.RightHand.Grip),
        };
        foreach (var (press, state) in cases)
        {
            Assert.False(state().IsPressed);
            press(script);
            host.Step();
            // The arguments are held, down and up: the press frame reports held and down together,
            // and the release frame only up.
            Assert.Equal(new ButtonState(true, true, false), state());
            // Releasing here also clears the way for the next row, which starts by requiring its
            // button to be unpressed.
            script.ReleaseAll();
            host.Step();
            Assert.Equal(new ButtonState(false, false, true), state());
        }
    }

    [Fact]
    public void TriggerPressureFollowsAGamepadTrigger()
    {
        var (host, script) = CreateHost();
        using var _ = host;
        // An axis at 0.4 gives that pressure and already counts as a pressed trigger; the right
        // hand must not react.
        script.SetGamepadAxis(GamepadAxis.LeftTrigger, 0.4f);
        host.Step();
        Assert.Equal(0.4f, Engine.Input.Input.Rig.LeftHand.TriggerPressure, 4);
        Assert.True(Engine.Input.Input.Rig.LeftHand.Trigger.IsPressed);
        Assert.Equal(0f, Engine.Input.Input.Rig.RightHand.TriggerPressure);
    }

    [Fact]
    public void MoveKeysMoveAHandInTheHeadsHeading()
    {
        var (host, script) = CreateHost(frameStep: 0.1);
        using var _ = host;
        var rig = Engine.Input.Input.Rig;
        rig.HandSpeed = 1f;
        rig.HeadPosition = new Vector3(0f, 1.5f, 0f);
        host.Step();
        // Kept as the reference for both the movement and the reset at the end.
        var rest = rig.RightHand.Position;
        Assert.Equal(new Vector3(0f, 1.5f, 0f) + XrHand.DefaultOffset(false), rest);

        // Half a second forward (the up-arrow) moves the right hand 0.5 m along +Z; the left hand stays.
        script.Press(Key.Up);
        // 5 steps of 0.1 s at 1 m/s make 0.5 m.
        host.Step(5);
        Assert.Equal(rest.Z + 0.5f, rig.RightHand.Position.Z, 3);
        Assert.Equal(new Vector3(0f, 1.5f, 0f) + XrHand.DefaultOffset(true), rig.LeftHand.Position);

        // Turned to face +X, the same offset now lies along +X.
        script.Release(Key.Up);
        // Up is released first, or the hand would move on during this step. The stored offset has
        // Z = 0.35 + 0.5 = 0.85, and the turn carries that onto X.
        rig.Yaw = 90f;
        host.Step();
        var offset = rig.RightHand.Position - rig.HeadPosition;
        Assert.Equal(XrHand.DefaultOffset(false).Z + 0.5f, offset.X, 3);
        Assert.Equal(rig.HeadRotation, rig.RightHand.Rotation);

        // Must undo both the 0.5 m shift and the turn, since either one alone would keep the hand
        // away from its rest position.
        rig.ResetPose();
        host.Step();
        Assert.Equal(rest, rig.RightHand.Position);
    }

    [Fact]
    public void SticksPadPressesAndTheAltHandKeysFollowTheirDefaultBindings()
    {
        var (host, script) = CreateHost();
        using var _ = host;
        var rig = Engine.Input.Input.Rig;
        // Each row presses its keys, and its button if there is one, within a single frame. The
        // last four rows come in pairs around Alt: with it held, R and W move the left hand, and
        // without it they reload and walk. Each condition also requires the other meaning to be
        // off, so one key press cannot do both.
        var cases = new (Key[] Keys, MouseButton? Button, Func<bool> Held)[]
        {
            ([Key.I], null, () => rig.RightHand.StickUp.IsPressed && rig.RightHand.StickTouched && rig.RightHand.StickPosition == Vector2.UnitY),
            ([Key.J], null, () => rig.RightHand.StickLeft.IsPressed && rig.RightHand.StickPosition == -Vector2.UnitX),
            ([Key.K], null, () => rig.RightHand.StickDown.IsPressed),
            ([Key.L], null, () => rig.RightHand.StickRight.IsPressed),
            ([Key.T], null, () => rig.LeftHand.StickUp.IsPressed && rig.LeftHand.StickTouched && !rig.RightHand.StickTouched),
            ([Key.V], null, () => rig.LeftHand.StickLeft.IsPressed),
            ([Key.G], null, () => rig.LeftHand.StickDown.IsPressed),
            ([Key.H], null, () => rig.LeftHand.StickRight.IsPressed),
            ([Key.C], null, () => rig.LeftHand.PadPress.IsPressed),
            ([], MouseButton.Middle, () => rig.RightHand.PadPress.IsPressed),
            ([Key.R], null, () => rig.Reload.IsPressed && !rig.LeftHand.MoveUp.IsPressed),
            ([Key.LeftAlt, Key.R], null, () => rig.LeftHand.MoveUp.IsPressed && !rig.Reload.IsPressed),
            ([Key.RightAlt, Key.W], null, () => rig.LeftHand.MoveForward.IsPressed && !rig.WalkForward.IsPressed),
            ([Key.W], null, () => rig.WalkForward.IsPressed && !rig.LeftHand.MoveForward.IsPressed),
        };
        foreach (var (keys, button, held) in cases)
        {
            // The text names the row, since a failure inside the loop would not show which binding
            // was meant.
            Assert.False(held(), string.Join("+", keys) + " before the press");
            foreach (var key in keys)
            {
                script.Press(key);
            }

            // Only the middle-button row has a button; for the others this is null.
            if (button is { } b)
            {
                script.Press(b);
            }

            host.Step();
            Assert.True(held(), string.Join("+", keys) + button);
            script.ReleaseAll();
            host.Step();
            // A stick must read as untouched as soon as its keys are up, or the next stick row
            // would start from a false state.
            Assert.False(rig.RightHand.StickTouched || rig.LeftHand.StickTouched);
        }
    }

    [Fact]
    public void WalkKeysStepAlongTheHeadingOnTheFloorAndAHandFollowingTheViewAimsFromIt()
    {
        var (host, script) = CreateHost(frameStep: 0.1);
        using var _ = host;
        var rig = Engine.Input.Input.Rig;
        rig.HeadPosition = new Vector3(0f, 1.5f, 0f);
        rig.Yaw = 90f;
        rig.Pitch = 30f;
        // At yaw 90 the step lies along +X. Its length of 0.15 m in 0.1 s is a walking speed of
        // 1.5 m/s, and the pitch of 30 degrees neither shortens it nor gives it a height.
        script.Press(Key.W);
        host.Step();
        Assert.True(Vector3.Distance(new Vector3(0.15f, 0f, 0f), rig.WalkStep) < 1e-4f, $"step {rig.WalkStep}");

        // Two keys at once walk no faster than one.
        script.Press(Key.D);
        host.Step();
        // Adding the two directions as they are would give 0.15 × √2, about 0.21, so the sum has
        // to be brought back to the length of one.
        Assert.Equal(0.15f, rig.WalkStep.Length(), 4);
        script.ReleaseAll();
        host.Step();
        Assert.Equal(Vector3.Zero, rig.WalkStep);

        // Following the view, the hand's offset turns with the pitch too: it stays on the line the head looks along.
        rig.ResetPose();
        rig.Pitch = 30f;
        // Without this flag the offset turns with the heading alone; with it the full head
        // rotation applies, pitch included.
        rig.HandFollowsView = true;
        host.Step();
        // Computed from the rig's own head rotation, so it holds for whatever yaw the reset
        // leaves.
        var expected = rig.HeadPosition + Vector3.Transform(XrHand.DefaultOffset(false), rig.HeadRotation);
        Assert.True(Vector3.Distance(expected, rig.RightHand.Position) < 1e-4f, $"hand at {rig.RightHand.Position}, expected {expected}");
        // Pins the numbers of the right hand's offset: 0.2 to the right, 0.15 below the head and
        // 0.35 ahead. The other checks use DefaultOffset itself and would not notice a change.
        Assert.Equal(new Vector3(0.2f, -0.15f, 0.35f), XrHand.DefaultOffset(false));
    }

    [Fact]
    public void TheMouseIsOneFinger_BeganMovedStationaryEnded()
    {
        var (host, script) = CreateHost();
        using var _ = host;
        var phases = new List<TouchPhase?>();
        // Null stands for any touch count other than one, so the list also records frames without
        // a touch.
        host.Loop.AddHook(FrameHook.BeforeUpdate, () => phases.Add(Engine.Input.Input.TouchCount == 1 ? Engine.Input.Input.GetTouch(0).Phase : null));
        // The position is set in the same frame as the press, and the touch still reports Began,
        // not Moved. Nothing happens in frame 4, which makes it Stationary. The released touch is
        // still counted in frame 5, as Ended, and gone in frame 6.
        script.At(2, s => s.SetMousePosition(new Vector2(100f, 50f)).Press(MouseButton.Left))
            .At(3, s => s.MoveMouse(new Vector2(4f, 0f)))
            .At(5, s => s.Release(MouseButton.Left));
        host.Step(6);
        Assert.Equal([null, TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended, null], phases);
        // Asking for an index with no touch throws, so callers have to check TouchCount first.
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Input.Input.GetTouch(0));
    }

    [Fact]
    public void ATouchReportsItsPositionAndMovement()
    {
        var (host, script) = CreateHost();
        using var _ = host;
        script.SetMousePosition(new Vector2(10f, 10f)).Press(MouseButton.Left);
        host.Step();
        script.MoveMouse(new Vector2(3f, -2f));
        host.Step();
        Assert.True(Engine.Input.Input.Touch.TryGetTouch(out var touch));
        // (10,10) + (3,-2) = (13,8). The start time is copied from the result itself, so this
        // comparison does not test it.
        Assert.Equal(new Touch(0, new Vector2(13f, 8f), new Vector2(3f, -2f), TouchPhase.Moved, touch.StartTime), touch);
    }

    [Fact]
    public void ScriptedFingersBeginMoveEndAndCancelBesideTheMouse_EachWithItsStartTime()
    {
        var (host, script) = CreateHost();
        using var _ = host;
        var frames = new List<string>();
        host.Loop.AddHook(FrameHook.BeforeUpdate, () =>
        {
            var line = new List<string>();
            foreach (var t in Engine.Input.Input.Touch.ActiveTouches)
            {
                line.Add($"{t.FingerId}:{t.Phase}@{t.StartTime:0.0}");
            }

            frames.Add(string.Join(" ", line));
        });
        // Frame 2 begins 0.2 s in, at 0.1 s a frame. Calling Touch again with a finger that is
        // already down moves it instead of starting a new one, so finger 3 keeps its 0.2 in frame
        // 4. Lift and CancelTouch lead to the two different last phases.
        script.At(2, s => s.Touch(3, new Vector2(10f, 10f)))
            .At(3, s => s.Touch(5, new Vector2(50f, 10f)).SetMousePosition(new Vector2(1f, 1f)).Press(MouseButton.Left))
            .At(4, s => s.Touch(3, new Vector2(12f, 10f)).Lift(5))
            .At(5, s => s.CancelTouch(3).Release(MouseButton.Left));
        host.Step(6);

        // The mouse comes first; a finger keeps the real time it came down at; ended and cancelled ones last a frame.
        Assert.Equal(
        [
            "",
            "3:Began@0.2",
            "0:Began@0.3 3:Stationary@0.2 5:Began@0.3",
            "0:Stationary@0.3 5:Ended@0.3 3:Moved@0.2",
            "0:Ended@0.3 3:Canceled@0.2",
            "",
        ], frames);
        // Id 0 belongs to the mouse, so a scripted finger may not use it.
        Assert.Throws<ArgumentOutOfRangeException>(() => script.Touch(0, Vector2.Zero));
    }

    [Fact]
    public void APressTheInterfaceTakesIsNoTouch_ATouchEndsWhereverItsReleaseHappens()
    {
        var (host, script) = CreateHost();
        using var _ = host;
        // Set before the first press, because a press is offered to the claimer when it begins.
        host.Loop.InputSystem.PointerClaimer = new LeftHalfClaimer();
        var phases = new List<TouchPhase?>();
        host.Loop.AddHook(FrameHook.BeforeUpdate, () => phases.Add(Engine.Input.Input.TouchCount == 1 ? Engine.Input.Input.GetTouch(0).Phase : null));

        // Begun over the interface, then dragged off it: the control's, never a touch.
        script.SetMousePosition(new Vector2(10f, 10f)).Press(MouseButton.Left);
        host.Step();
        // Leaving the claimed area with the button still down must not start a touch: the decision
        // made at the press holds until the release.
        script.SetMousePosition(new Vector2(300f, 10f));
        host.Step();
        script.Release(MouseButton.Left);
        host.Step();
        Assert.Equal([null, null, null], phases);

        // Begun beside it and released over it: a touch to its end.
        phases.Clear();
        // The pointer still rests at x = 300 from the drag, outside the claimed area, so this
        // press becomes a touch.
        script.Press(MouseButton.Left);
        host.Step();
        // Now inside the claimed area, but only presses are offered to the claimer, so the touch
        // goes on as Moved.
        script.SetMousePosition(new Vector2(10f, 10f));
        host.Step();
        script.Release(MouseButton.Left);
        // The first step reports Ended and the second shows that the touch is gone.
        host.Step(2);
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Ended, null], phases);
    }

    private sealed class LeftHalfClaimer : IPointerClaimer
    {
        /// <summary>
        /// Looks only at X, with 100 itself left unclaimed: the tests' x = 10 is taken and x = 300
        /// is not.
        /// </summary>
        public bool ClaimPress(Vector2 point) => point.X < 100f;
    }
}
