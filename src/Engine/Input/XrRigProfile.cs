using System.Numerics;

namespace Engine.Input;

/// <summary>
/// A stand-in for a headset and two hand controllers on a desktop: the mouse turns the head (moving right turns
/// right, moving down looks down), and keys or mouse buttons work each hand's trigger, grip, menu and primary
/// buttons and move the hand. Every control is a named action ("RightHandTrigger", "LeftHandMoveUp", …) with
/// these default bindings, which the game may rebind:
/// <list type="table">
/// <item><term>left hand</term><description>trigger Q (gamepad left trigger), grip E (left shoulder), menu Y
/// (face up), primary X (face left); move W/A/S/D, up R, down F</description></item>
/// <item><term>right hand</term><description>trigger left mouse button (gamepad right trigger), grip right mouse
/// button (right shoulder), menu B (face right), primary Space (face down); move with the arrow keys, up Page Up,
/// down Page Down</description></item>
/// </list>
/// Updated by the input poll; main thread.
/// </summary>
public sealed class XrRigProfile
{
    private float yaw;
    private float pitch;

    internal XrRigProfile(InputSystem input)
    {
        LeftHand = new XrHand(input, isLeft: true);
        RightHand = new XrHand(input, isLeft: false);
        BindDefaults();
    }

    /// <summary>World position of the head; the game places the rig by setting it. Main thread.</summary>
    public Vector3 HeadPosition { get; set; } = new(0f, 1.7f, 0f);

    /// <summary>Heading of the head in degrees about +Y (positive turns right).</summary>
    public float Yaw
    {
        get => yaw;
        set => yaw = float.IsFinite(value) ? value % 360f : 0f;
    }

    /// <summary>Pitch of the head in degrees about its right axis (positive looks down), kept within ±89.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, -89f, 89f) : 0f;
    }

    /// <summary>World rotation of the head.</summary>
    public Quaternion HeadRotation => Quaternion.CreateFromYawPitchRoll(yaw * (MathF.PI / 180f), pitch * (MathF.PI / 180f), 0f);

    /// <summary>Whether mouse movement turns the head; on by default.</summary>
    public bool MouseLook { get; set; } = true;

    /// <summary>Degrees the head turns per pixel of mouse movement.</summary>
    public float LookSensitivity { get; set; } = 0.15f;

    /// <summary>Metres per second a hand moves while a move key is held.</summary>
    public float HandSpeed { get; set; } = 0.5f;

    public XrHand LeftHand { get; }

    public XrHand RightHand { get; }

    /// <summary>The hand on the given side.</summary>
    public XrHand Hand(bool left) => left ? LeftHand : RightHand;

    /// <summary>Puts the head level and facing +Z, and both hands at their resting places; main thread.</summary>
    public void ResetPose()
    {
        yaw = 0f;
        pitch = 0f;
        LeftHand.LocalOffset = XrHand.DefaultOffset(true);
        RightHand.LocalOffset = XrHand.DefaultOffset(false);
    }

    internal void Update(InputSnapshot snapshot, float deltaTime)
    {
        if (MouseLook)
        {
            var delta = snapshot.MouseDelta;
            Yaw += delta.X * LookSensitivity;
            Pitch += delta.Y * LookSensitivity;
        }

        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f));
        var head = HeadRotation;
        LeftHand.Update(HeadPosition, heading, head, HandSpeed, deltaTime);
        RightHand.Update(HeadPosition, heading, head, HandSpeed, deltaTime);
    }

    private void BindDefaults()
    {
        var left = LeftHand;
        left.TriggerAction.SetBindings(InputBinding.For(Key.Q), InputBinding.For(GamepadAxis.LeftTrigger, threshold: 0.1f));
        left.GripAction.SetBindings(InputBinding.For(Key.E), InputBinding.For(GamepadButton.LeftShoulder));
        left.MenuAction.SetBindings(InputBinding.For(Key.Y), InputBinding.For(GamepadButton.FaceUp));
        left.PrimaryAction.SetBindings(InputBinding.For(Key.X), InputBinding.For(GamepadButton.FaceLeft));
        left.MoveForward.SetBindings(InputBinding.For(Key.W));
        left.MoveBack.SetBindings(InputBinding.For(Key.S));
        left.MoveLeft.SetBindings(InputBinding.For(Key.A));
        left.MoveRight.SetBindings(InputBinding.For(Key.D));
        left.MoveUp.SetBindings(InputBinding.For(Key.R));
        left.MoveDown.SetBindings(InputBinding.For(Key.F));

        var right = RightHand;
        right.TriggerAction.SetBindings(InputBinding.For(MouseButton.Left), InputBinding.For(GamepadAxis.RightTrigger, threshold: 0.1f));
        right.GripAction.SetBindings(InputBinding.For(MouseButton.Right), InputBinding.For(GamepadButton.RightShoulder));
        right.MenuAction.SetBindings(InputBinding.For(Key.B), InputBinding.For(GamepadButton.FaceRight));
        right.PrimaryAction.SetBindings(InputBinding.For(Key.Space), InputBinding.For(GamepadButton.FaceDown));
        right.MoveForward.SetBindings(InputBinding.For(Key.Up));
        right.MoveBack.SetBindings(InputBinding.For(Key.Down));
        right.MoveLeft.SetBindings(InputBinding.For(Key.Left));
        right.MoveRight.SetBindings(InputBinding.For(Key.Right));
        right.MoveUp.SetBindings(InputBinding.For(Key.PageUp));
        right.MoveDown.SetBindings(InputBinding.For(Key.PageDown));
    }
}
