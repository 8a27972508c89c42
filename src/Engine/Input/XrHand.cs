using System.Numerics;

namespace Engine.Input;

/// <summary>
/// One hand controller of the <see cref="XrRigProfile"/> stand-in: its pose (held at <see cref="LocalOffset"/>
/// from the head, turned with the head's heading, aiming where the head looks) and its trigger, grip, menu and
/// primary buttons, each a named action that can be rebound. Updated by the input poll; main thread.
/// </summary>
public sealed class XrHand
{
    internal XrHand(InputSystem input, bool isLeft)
    {
        IsLeft = isLeft;
        var side = isLeft ? "LeftHand" : "RightHand";
        LocalOffset = DefaultOffset(isLeft);
        TriggerAction = input.DefineAction(side + "Trigger");
        GripAction = input.DefineAction(side + "Grip");
        MenuAction = input.DefineAction(side + "Menu");
        PrimaryAction = input.DefineAction(side + "Primary");
        MoveForward = input.DefineAction(side + "MoveForward");
        MoveBack = input.DefineAction(side + "MoveBack");
        MoveLeft = input.DefineAction(side + "MoveLeft");
        MoveRight = input.DefineAction(side + "MoveRight");
        MoveUp = input.DefineAction(side + "MoveUp");
        MoveDown = input.DefineAction(side + "MoveDown");
    }

    public bool IsLeft { get; }

    /// <summary>
    /// Where the hand is held relative to the head, in the head's heading frame (x right, y up, z forward);
    /// moved by the hand's move actions. Main thread.
    /// </summary>
    public Vector3 LocalOffset { get; set; }

    /// <summary>World position of the hand this frame.</summary>
    public Vector3 Position { get; private set; }

    /// <summary>World rotation of the hand this frame: the head's.</summary>
    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    public ButtonState Trigger => TriggerAction.State;

    /// <summary>How far the trigger is pulled, 0 to 1 (a key or button gives 0 or 1, a gamepad trigger any value).</summary>
    public float TriggerPressure => TriggerAction.Value;

    public ButtonState Grip => GripAction.State;

    /// <summary>The menu button (B on the right controller, Y on the left).</summary>
    public ButtonState Menu => MenuAction.State;

    /// <summary>The primary button (A on the right controller, X on the left).</summary>
    public ButtonState Primary => PrimaryAction.State;

    public InputAction TriggerAction { get; }

    public InputAction GripAction { get; }

    public InputAction MenuAction { get; }

    public InputAction PrimaryAction { get; }

    public InputAction MoveForward { get; }

    public InputAction MoveBack { get; }

    public InputAction MoveLeft { get; }

    public InputAction MoveRight { get; }

    public InputAction MoveUp { get; }

    public InputAction MoveDown { get; }

    /// <summary>Where a hand rests when the rig starts: a little below, in front of and beside the head.</summary>
    public static Vector3 DefaultOffset(bool isLeft) => new(isLeft ? -0.2f : 0.2f, -0.3f, 0.4f);

    internal void Update(Vector3 headPosition, Quaternion heading, Quaternion headRotation, float speed, float deltaTime)
    {
        var move = new Vector3(
            MoveRight.Value - MoveLeft.Value,
            MoveUp.Value - MoveDown.Value,
            MoveForward.Value - MoveBack.Value);
        if (move != Vector3.Zero && deltaTime > 0f)
        {
            LocalOffset += move * (speed * deltaTime);
        }

        Position = headPosition + Vector3.Transform(LocalOffset, heading);
        Rotation = headRotation;
    }
}
