using Engine.Input;

namespace Quillfrost.Levelgen;

/// <summary>
/// The named axes the walk and flight rig reads, with their default bindings (a scene or test that defines an axis
/// first keeps its own): "Move X" A and D, "Move Y" S and W, "Look X" and "Look Y" the mouse (a pixel turns about
/// 0.15° at the rig's look sensitivity of 10), "Run" Shift, "Jump" Space, "Jetpack" E. Main thread.
/// </summary>
public static class RigInput
{
    public const string MoveX = "Move X";
    public const string MoveY = "Move Y";
    public const string LookX = "Look X";
    public const string LookY = "Look Y";
    public const string Run = "Run";
    public const string Jump = "Jump";
    public const string Jetpack = "Jetpack";

    /// <summary>Axis units per pixel a second: one pixel turns LookSensitivity × this degrees.</summary>
    public const float MouseScale = 0.015f;

    /// <summary>Defines each axis that is not defined yet.</summary>
    public static void EnsureAxes()
    {
        Define(MoveX, AxisBinding.Keys(Key.A, Key.D));
        Define(MoveY, AxisBinding.Keys(Key.S, Key.W));
        Define(LookX, AxisBinding.MouseX(MouseScale));

        // Moving the mouse up looks up: the screen's y grows downwards.
        Define(LookY, AxisBinding.MouseY(-MouseScale));
        Define(Run, AxisBinding.For(Key.LeftShift), AxisBinding.For(Key.RightShift));
        Define(Jump, AxisBinding.For(Key.Space));
        Define(Jetpack, AxisBinding.For(Key.E));
    }

    private static void Define(string name, params ReadOnlySpan<AxisBinding> bindings)
    {
        if (Input.FindAxis(name) is null)
        {
            Input.DefineAxis(name, bindings);
        }
    }
}
