using System.Numerics;

namespace Engine.Input;

/// <summary>
/// A stand-in for a headset and two hand controllers on a desktop: the mouse turns the head (moving right turns
/// right, moving down looks down), W/A/S/D walk the head over the floor (the player's own steps in the play area,
/// <see cref="WalkStep"/>), R reloads, and keys or mouse buttons work each hand's trigger, grip, menu and primary
/// buttons, its thumbstick and the stick's press, and move the hand. Every control is a named action
/// ("RightHandTrigger", "LeftHandMoveUp", "RigWalkForward", …) with these default bindings, which the game may rebind:
/// <list type="table">
/// <item><term>walking</term><description>W/A/S/D (without Alt); reload R (without Alt)</description></item>
/// <item><term>left hand</term><description>trigger Q (gamepad left trigger), grip E (left shoulder), menu Y
/// (face up), primary X (face left); stick T up, V left, G down, H right, pressed C; move Alt + W/A/S/D, up Alt + R,
/// down Alt + F (or F)</description></item>
/// <item><term>right hand</term><description>trigger left mouse button (gamepad right trigger), grip right mouse
/// button (right shoulder), menu B (face right), primary Space (face down); stick I up, J left, K down, L right,
/// pressed with the middle mouse button; move with the arrow keys, up Page Up, down Page Down</description></item>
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
        WalkForward = input.DefineAction("RigWalkForward");
        WalkBack = input.DefineAction("RigWalkBack");
        WalkLeft = input.DefineAction("RigWalkLeft");
        WalkRight = input.DefineAction("RigWalkRight");
        ReloadAction = input.DefineAction("RigReload");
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

    /// <summary>
    /// Whether a hand's offset turns with the whole view (heading and pitch), so that a hand aims from where the
    /// player looks; off, it turns with the heading only. Off by default; a first-person rig switches it on.
    /// </summary>
    public bool HandFollowsView { get; set; }

    /// <summary>Metres per second the head walks while a walk key is held.</summary>
    public float WalkSpeed { get; set; } = 1.5f;

    /// <summary>
    /// How far the head walked this frame, in world metres on the floor plane (no height): the walk keys along the
    /// view's heading at <see cref="WalkSpeed"/>. The stand-in does not move <see cref="HeadPosition"/> itself: the
    /// game moves the player's body by it and puts the head back on the body.
    /// </summary>
    public Vector3 WalkStep { get; private set; }

    /// <summary>The reload button (R).</summary>
    public ButtonState Reload => ReloadAction.State;

    public InputAction WalkForward { get; }

    public InputAction WalkBack { get; }

    public InputAction WalkLeft { get; }

    public InputAction WalkRight { get; }

    public InputAction ReloadAction { get; }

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
        var frame = HandFollowsView ? head : heading;
        LeftHand.Update(HeadPosition, frame, head, HandSpeed, deltaTime);
        RightHand.Update(HeadPosition, frame, head, HandSpeed, deltaTime);

        var walk = new Vector3(WalkRight.Value - WalkLeft.Value, 0f, WalkForward.Value - WalkBack.Value);
        var length = walk.Length();
        WalkStep = length > 0f && deltaTime > 0f && float.IsFinite(WalkSpeed)
            ? Vector3.Transform(walk / Math.Max(1f, length), heading) * (WalkSpeed * deltaTime)
            : Vector3.Zero;
    }

    private void BindDefaults()
    {
        var left = LeftHand;
        left.TriggerAction.SetBindings(InputBinding.For(Key.Q), InputBinding.For(GamepadAxis.LeftTrigger, threshold: 0.1f));
        left.GripAction.SetBindings(InputBinding.For(Key.E), InputBinding.For(GamepadButton.LeftShoulder));
        left.MenuAction.SetBindings(InputBinding.For(Key.Y), InputBinding.For(GamepadButton.FaceUp));
        left.PrimaryAction.SetBindings(InputBinding.For(Key.X), InputBinding.For(GamepadButton.FaceLeft));
        left.MoveForward.SetBindings(InputBinding.For(Key.W, InputModifier.Alt));
        left.MoveBack.SetBindings(InputBinding.For(Key.S, InputModifier.Alt));
        left.MoveLeft.SetBindings(InputBinding.For(Key.A, InputModifier.Alt));
        left.MoveRight.SetBindings(InputBinding.For(Key.D, InputModifier.Alt));
        left.MoveUp.SetBindings(InputBinding.For(Key.R, InputModifier.Alt));
        left.MoveDown.SetBindings(InputBinding.For(Key.F));
        left.StickUpAction.SetBindings(InputBinding.For(Key.T));
        left.StickLeftAction.SetBindings(InputBinding.For(Key.V));
        left.StickDownAction.SetBindings(InputBinding.For(Key.G));
        left.StickRightAction.SetBindings(InputBinding.For(Key.H));
        left.PadPressAction.SetBindings(InputBinding.For(Key.C), InputBinding.For(GamepadButton.LeftStick));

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
        right.StickUpAction.SetBindings(InputBinding.For(Key.I));
        right.StickLeftAction.SetBindings(InputBinding.For(Key.J));
        right.StickDownAction.SetBindings(InputBinding.For(Key.K));
        right.StickRightAction.SetBindings(InputBinding.For(Key.L));
        right.PadPressAction.SetBindings(InputBinding.For(MouseButton.Middle), InputBinding.For(GamepadButton.RightStick));

        WalkForward.SetBindings(InputBinding.For(Key.W, InputModifier.NoAlt));
        WalkBack.SetBindings(InputBinding.For(Key.S, InputModifier.NoAlt));
        WalkLeft.SetBindings(InputBinding.For(Key.A, InputModifier.NoAlt));
        WalkRight.SetBindings(InputBinding.For(Key.D, InputModifier.NoAlt));
        ReloadAction.SetBindings(InputBinding.For(Key.R, InputModifier.NoAlt));
    }
}
