using System.Numerics;

namespace Engine.Input;

/// <summary>
/// One hand controller of the <see cref="XrRigProfile"/> stand-in: its pose (held at <see cref="LocalOffset"/>
/// from the head, turned with the head's heading, or with its whole view while <see cref="XrRigProfile.HandFollowsView"/>,
/// aiming where the head looks), its trigger, grip, menu and primary buttons, its thumbstick (four directions, touched
/// while any is held) and the stick's press, each a named action that can be rebound. Updated by the input poll; main
/// thread.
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
        StickUpAction = input.DefineAction(side + "StickUp");
        StickDownAction = input.DefineAction(side + "StickDown");
        StickLeftAction = input.DefineAction(side + "StickLeft");
        StickRightAction = input.DefineAction(side + "StickRight");
        PadPressAction = input.DefineAction(side + "PadPress");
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

    /// <summary>Whether the thumbstick is touched: a desktop thumb rests on it while a direction is held.</summary>
    public bool StickTouched => StickUpAction.IsPressed || StickDownAction.IsPressed || StickLeftAction.IsPressed || StickRightAction.IsPressed;

    /// <summary>Where the stick points, each axis −1 to 1 (x right, y up).</summary>
    public Vector2 StickPosition => new(StickRightAction.Value - StickLeftAction.Value, StickUpAction.Value - StickDownAction.Value);

    public ButtonState StickUp => StickUpAction.State;

    public ButtonState StickDown => StickDownAction.State;

    public ButtonState StickLeft => StickLeftAction.State;

    public ButtonState StickRight => StickRightAction.State;

    /// <summary>The stick (or touch pad) pressed in.</summary>
    public ButtonState PadPress => PadPressAction.State;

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

    public InputAction StickUpAction { get; }

    public InputAction StickDownAction { get; }

    public InputAction StickLeftAction { get; }

    public InputAction StickRightAction { get; }

    public InputAction PadPressAction { get; }

    /// <summary>
    /// Where a hand rests when the rig starts: 0.35 m in front of the head, 0.2 m to its side and 0.15 m below it,
    /// near enough to the line of sight that a shot from the hand lands where the player looks.
    /// </summary>
    public static Vector3 DefaultOffset(bool isLeft) => new(isLeft ? -0.2f : 0.2f, -0.15f, 0.35f);

    /// <param name="headPosition">The head's world position.</param>
    /// <param name="frame">The frame the offset turns with: the head's heading, or its whole rotation when the hand follows the view.</param>
    /// <param name="headRotation">The head's world rotation, which the hand copies.</param>
    /// <param name="speed">Metres per second of the move actions.</param>
    /// <param name="deltaTime">Seconds since the previous poll.</param>
    internal void Update(Vector3 headPosition, Quaternion frame, Quaternion headRotation, float speed, float deltaTime)
    {
        var move = new Vector3(
            MoveRight.Value - MoveLeft.Value,
            MoveUp.Value - MoveDown.Value,
            MoveForward.Value - MoveBack.Value);
        if (move != Vector3.Zero && deltaTime > 0f)
        {
            LocalOffset += move * (speed * deltaTime);
        }

        Position = headPosition + Vector3.Transform(LocalOffset, frame);
        Rotation = headRotation;
    }
}
