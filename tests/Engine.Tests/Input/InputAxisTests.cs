/*
 * Checks input axes and mouse capture by running a headless host on scripted input. A test queues
 * input for numbered frames, steps the host, and reads the values through the static Input class,
 * either inside a BeforeUpdate hook or after the step. Axes must be defined after the host is
 * created, since they are registered with the input system that host brings.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;

namespace Engine.Tests.Input;

public class InputAxisTests
{
    /// <summary>
    /// The fixed step of 0.02 s matters to the mouse test, which divides pixels by frame time. The
    /// caller disposes the host.
    /// </summary>
    private static (HeadlessHost Host, ScriptedInputSource Script) CreateHost()
    {
        var script = new ScriptedInputSource();
        return (new HeadlessHost(new HeadlessHostOptions { Input = new InputSystem(script), FrameStep = 0.02 }), script);
    }

    [Fact]
    public void AKeyPairGivesMinusOneToOne_AndBindingsAddUp()
    {
        var (host, script) = CreateHost();
        using var _ = host;
        Engine.Input.Input.DefineAxis("Move Y", AxisBinding.Keys(Key.S, Key.W), AxisBinding.Keys(Key.Down, Key.Up));
        Engine.Input.Input.DefineAxis("Run", AxisBinding.For(Key.LeftShift));
        var seen = new List<(float Move, float Run)>();
        host.Loop.AddHook(FrameHook.BeforeUpdate, () => seen.Add((Engine.Input.Input.GetAxis("Move Y"), Engine.Input.Input.GetAxis("Run"))));
        // In frame 3 W and S are both held and cancel to 0. In frame 5 W and Up are held, one from
        // each pair, and the sum is 2: bindings are added without limiting the result to 1.
        script.At(2, s => s.Press(Key.W))
            .At(3, s => s.Press(Key.S).Press(Key.LeftShift))
            .At(4, s => s.Release(Key.W))
            .At(5, s => s.Release(Key.S).Press(Key.Up).Press(Key.W));
        host.Step(5);

        Assert.Equal([(0f, 0f), (1f, 0f), (0f, 1f), (-1f, 1f), (2f, 1f)], seen);
        Assert.Equal(0f, Engine.Input.Input.GetAxis("Unknown"));
    }

    [Fact]
    public void TheMouseReadsAsASpeed_SoOneMovementTurnsAlikeAtAnyFrameTime()
    {
        var (host, script) = CreateHost();
        using var _ = host;
        Engine.Input.Input.DefineAxis("Look X", AxisBinding.MouseX(0.5f));
        var look = Engine.Input.Input.DefineAxis("Look Y", AxisBinding.MouseY(-1f));
        script.At(2, s => s.MoveMouse(new Vector2(4f, 3f)));
        host.Step(2);

        // 4 pixels in a frame of 0.02 s: 200 pixels a second, times 0.5.
        Assert.Equal(100f, Engine.Input.Input.GetAxis("Look X"), 0.01f);
        // 3 pixels / 0.02 s = 150 pixels a second, times -1.
        Assert.Equal(-150f, look.Value, 0.01f);
        host.Step();
        // A frame without movement reads 0; the speed does not carry over.
        Assert.Equal(0f, Engine.Input.Input.GetAxis("Look X"));
    }

    [Fact]
    public void EscapeFreesThePointer_AndALeftClickCapturesItAgainWhileTheViewIsActive()
    {
        var (host, script) = CreateHost();
        using var _ = host;
        var capture = new MouseLookCapture();
        var seen = new List<bool>();
        var active = true;
        // The lambda reads the variable active when it runs, so the scripted change in frame 7
        // already reaches that frame's Update. The click in frame 8 therefore captures nothing.
        host.Loop.AddHook(FrameHook.BeforeUpdate, () => seen.Add(capture.Update(active)));
        capture.Capture();
        script.At(2, s => s.Tap(Key.Escape))
            .At(4, s => s.Tap(MouseButton.Left))
            .At(6, s => s.Tap(Key.Escape))
            .At(7, _ => active = false)
            .At(8, s => s.Tap(MouseButton.Left));
        host.Step(9);

        Assert.Equal([true, false, false, true, true, false, false, false, false], seen);
        Assert.False(script.CursorCaptured);
        capture.Capture();
        active = true;
        host.Step();
        Assert.True(script.CursorCaptured);
        // Release takes effect at once, without another step.
        capture.Release();
        Assert.False(script.CursorCaptured);
    }
}
