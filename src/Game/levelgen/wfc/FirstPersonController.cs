using System.Numerics;
using Engine.Assets;
using Engine.Characters;
using Engine.Input;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Levelgen;

/// <summary>
/// Walks a viewer through the infinite world: a <see cref="CharacterController"/> on the rig object moves by "Move
/// X" and "Move Y" ("Run" triples the speed), the mouse turns the rig about world up and tilts the camera below it,
/// gravity pulls it down, "Jump" jumps once per press (still shortly after leaving the ground), "Jetpack" lifts it,
/// and M hands over to the <see cref="FlightController"/> on the same object. Walking never moves the rig down: only
/// gravity does. The pointer follows the mouse-look rule every first-person view shares
/// (<see cref="MouseLookCapture"/>: captured for mouse look, Escape frees it, a click captures it again); the mouse
/// turns the view only while it is captured. Main thread.
/// </summary>
[ContentType]
public sealed class FirstPersonController : Component
{
    private const float Gravity = 9.18f;
    private const float RawPressed = 0.1f;

    private readonly MouseLookCapture pointer = new();
    private CharacterController? characterController;
    private Transform? cameraTransform;
    private int enabledFrame = -1;

    /// <summary>Walking speed in units per second.</summary>
    public float MovementSpeed = 1f;

    /// <summary>Degrees a second per unit of look input; the flight controller turns by it too.</summary>
    public float LookSensitivity = 10f;

    /// <summary>Vertical speed a jump gives.</summary>
    public float JumpStrength = 2f;

    /// <summary>Camera pitch in degrees, −90 to 90 (positive looks down).</summary>
    [ContentIgnore]
    public float cameraTilt { get; set; }

    /// <summary>Units per second, up positive.</summary>
    [ContentIgnore]
    public float verticalSpeed { get; private set; }

    /// <summary>Seconds since the rig last stood on ground.</summary>
    [ContentIgnore]
    public float timeInAir { get; private set; }

    /// <summary>The jump input must be let go before the next jump.</summary>
    [ContentIgnore]
    public bool jumpLocked { get; private set; }

    /// <summary>The pointer rule the rig's two controllers share.</summary>
    internal MouseLookCapture Pointer => pointer;

    /// <summary>
    /// Whether ground lies under the rig: a sphere of the controller's radius cast straight down from the object's
    /// position meets something within half the controller's height less its radius, and 0.1 more.
    /// </summary>
    public bool onGround()
    {
        if (characterController is not { } controller)
        {
            return false;
        }

        var reach = (controller.Height * 0.5f) - controller.Radius + 0.1f;
        return Engine.Physics.Physics.SphereCast(Transform.Position + controller.Center, controller.Radius, -Vector3.UnitY, out _, reach,
            controller.CollisionMask, Engine.Physics.QueryTriggerInteraction.Ignore);
    }

    /// <summary>Stops the vertical motion (invoked from the scene, and when walking takes over from flight).</summary>
    public void Enable() => verticalSpeed = 0f;

    protected override void Start()
    {
        RigInput.EnsureAxes();
        characterController = GetComponent<CharacterController>();
        cameraTransform = SceneObject.GetComponentInChildren<Camera>(includeInactive: true)?.Transform;
        pointer.Capture();
    }

    protected override void OnEnable() => enabledFrame = Time.FrameCount;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var looking = UpdatePointer();
        var grounded = onGround();

        // Walk on the plane; what a slope takes down, walking gives back, so only gravity lowers the rig.
        var move = (Transform.Forward * Input.GetAxis(RigInput.MoveY)) + (Transform.Right * Input.GetAxis(RigInput.MoveX));
        move.Y = 0f;
        if (move.LengthSquared() > 1f)
        {
            move = Vector3.Normalize(move);
        }

        var before = Transform.Position.Y;
        characterController?.Move(move * dt * MovementSpeed * ((Input.GetAxis(RigInput.Run) * 2f) + 1f));
        var drop = before - Transform.Position.Y;
        if (drop > 0f)
        {
            Transform.Position += new Vector3(0f, drop, 0f);
        }

        if (looking)
        {
            Turn(Transform, Input.GetAxis(RigInput.LookX) * dt * LookSensitivity);
            cameraTilt = Math.Clamp(cameraTilt - (Input.GetAxis(RigInput.LookY) * LookSensitivity * dt), -90f, 90f);
        }

        if (cameraTransform is not null)
        {
            cameraTransform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, cameraTilt * (MathF.PI / 180f));
        }

        var landed = false;
        if (grounded)
        {
            timeInAir = 0f;
            if (verticalSpeed < 0f)
            {
                verticalSpeed = 0f;
                landed = true;
            }
        }
        else
        {
            timeInAir += dt;
        }

        if (!landed)
        {
            verticalSpeed -= Gravity * dt;
        }

        var jump = Input.GetAxis(RigInput.Jump);
        if (jump < RawPressed)
        {
            jumpLocked = false;
        }

        if (!jumpLocked && timeInAir < 0.5f && jump > RawPressed)
        {
            jumpLocked = true;
            verticalSpeed = JumpStrength;
            timeInAir = 0.5f;
        }

        if (Input.GetAxis(RigInput.Jetpack) > RawPressed)
        {
            verticalSpeed = 2f;
        }

        characterController?.Move(new Vector3(0f, verticalSpeed * dt, 0f));

        // The press that handed walking over from flight is not taken again.
        if (Input.GetKeyDown(FlightController.OnOffKey) && Time.FrameCount != enabledFrame && GetComponent<FlightController>() is { } flight)
        {
            flight.Enabled = true;
            cameraTilt = 24f;
        }
    }

    protected override void OnDestroy() => pointer.Release();

    /// <summary>Applies the pointer rule for this frame; answers whether the mouse is the view's to turn by.</summary>
    internal bool UpdatePointer() => pointer.Update(active: true);

    /// <summary>Turns a transform about world up by the degrees (positive turns right).</summary>
    internal static void Turn(Transform transform, float degrees) =>
        transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f)) * transform.Rotation);
}
