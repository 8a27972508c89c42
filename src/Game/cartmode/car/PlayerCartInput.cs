using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Entities.Mathematics;
using Engine.Input;
using Engine.Rendering;
using Engine.Runtime;

namespace Quillfrost.Cartmode;

/// <summary>
/// The player's cart input: the stick action (<see cref="steeringInput"/>, a 2-vector fed by the on-screen stick and,
/// on a desktop, W/A/S/D and the arrow keys, W being up on the stick) turned each frame into a direction in the world
/// along the camera's horizontal view and then into the cart's own space. Steering is the sideways share through
/// <see cref="steerInputCurve"/>; the throttle is the stick's deflection through <see cref="accelerateInputCurve"/>,
/// negative only when the stick points backwards along the path (against the cart's rotation-limit axis, which the
/// cart keeps along the path) by more than the cone's cosine. No reset and no hand brake come from the player.
/// Without authored actions it finds or defines its own by name ("CartSteering", "CartAccelerate", "CartDecelerate";
/// the stick writes "&lt;OnScreen&gt;/CartStick"). Main thread.
/// </summary>
[ContentType]
public sealed class PlayerCartInput : Component, IArcadeCarInput
{
    public const string SteeringActionName = "CartSteering";
    public const string AccelerateActionName = "CartAccelerate";
    public const string DecelerateActionName = "CartDecelerate";

    /// <summary>The control the on-screen stick writes and the stick action reads.</summary>
    public const string StickControlPath = "<OnScreen>/CartStick";

    /// <summary>The camera whose horizontal forward is the stick's up; the main camera when none is set.</summary>
    public Camera? orientationCamera;

    /// <summary>Steering over the stick's sideways amount (0 to 1).</summary>
    public AnimationCurve steerInputCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Throttle over the stick's deflection (0 to 1).</summary>
    public AnimationCurve accelerateInputCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Half-angle of the backward cone, degrees.</summary>
    public float backwardInputConeDegree = 45f;

    /// <summary>The accelerate button.</summary>
    [ContentIgnore]
    public InputAction? accelBtn;

    /// <summary>The decelerate button.</summary>
    [ContentIgnore]
    public InputAction? deccelBtn;

    /// <summary>The 2-vector stick action.</summary>
    [ContentIgnore]
    public InputAction? steeringInput;

    /// <summary>The car driven.</summary>
    public ArcadeCar? car;

    /// <summary>Cosine of the backward cone, computed at creation.</summary>
    public float backwardinputConeCos;

    /// <summary>The stick's direction in the world.</summary>
    public Vector3 cameraWorldInputDir;

    /// <summary>The stick's direction in the cart's space.</summary>
    public Vector3 worldSteeringValue;

    /// <summary>(x, z) of <see cref="worldSteeringValue"/>.</summary>
    public Vector2 steeringValue;

    public bool accelerating;

    public bool deccelerating;

    /// <summary>
    /// The stick action with its desktop bindings: the on-screen stick's control, W/A/S/D and the arrow keys; found
    /// when the loop has it already.
    /// </summary>
    public static InputAction DefaultSteeringAction() =>
        Input.FindAction(SteeringActionName) ?? Input.DefineVectorAction(
            SteeringActionName,
            VectorBinding.ForControl(StickControlPath),
            VectorBinding.Keys(Key.W, Key.S, Key.A, Key.D),
            VectorBinding.Keys(Key.Up, Key.Down, Key.Left, Key.Right));

    public float Steering()
    {
        var x = steeringValue.X;
        return x > 0f ? steerInputCurve.Evaluate(x) : x < 0f ? -steerInputCurve.Evaluate(-x) : 0f;
    }

    public float Accelerate()
    {
        var axis = car?.rotationLimit is { IsDestroyed: false } limit ? limit.axis : car?.Transform.Forward ?? Vector3.UnitZ;
        var d = Vector2.Dot(new Vector2(cameraWorldInputDir.X, cameraWorldInputDir.Z), new Vector2(axis.X, axis.Z));
        var m = steeringValue.Length();
        var c = backwardinputConeCos;
        if (d > -c)
        {
            return accelerateInputCurve.Evaluate(m);
        }

        if (d < -c)
        {
            return -accelerateInputCurve.Evaluate(m);
        }

        return accelerating == deccelerating ? 0f : accelerating ? 1f : -1f;
    }

    public bool Boost() => false;

    public bool HandBreak() => false;

    public void AccelerateInputEvent(InputAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        accelerating = action.ReadValueAsButton();
    }

    public void DeccelerateInputEvent(InputAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        deccelerating = action.ReadValueAsButton();
    }

    protected override void Awake()
    {
        accelBtn ??= Input.FindAction(AccelerateActionName) ?? Input.DefineAction(AccelerateActionName);
        deccelBtn ??= Input.FindAction(DecelerateActionName) ?? Input.DefineAction(DecelerateActionName);
        steeringInput ??= DefaultSteeringAction();
        accelBtn.Performed += AccelerateInputEvent;
        accelBtn.Cancelled += AccelerateInputEvent;
        deccelBtn.Performed += DeccelerateInputEvent;
        deccelBtn.Cancelled += DeccelerateInputEvent;
        if (car is not null)
        {
            car.input = this;
        }

        backwardinputConeCos = MathF.Cos(backwardInputConeDegree * 0.017453292f);
    }

    protected override void OnEnable()
    {
        accelBtn?.Enable();
        deccelBtn?.Enable();
        steeringInput?.Enable();
    }

    protected override void OnDisable()
    {
        accelBtn?.Disable();
        deccelBtn?.Disable();
        steeringInput?.Disable();
    }

    protected override void OnDestroy()
    {
        if (accelBtn is not null)
        {
            accelBtn.Performed -= AccelerateInputEvent;
            accelBtn.Cancelled -= AccelerateInputEvent;
        }

        if (deccelBtn is not null)
        {
            deccelBtn.Performed -= DeccelerateInputEvent;
            deccelBtn.Cancelled -= DeccelerateInputEvent;
        }
    }

    protected override void Update()
    {
        var s = steeringInput?.Vector2Value ?? Vector2.Zero;
        var p = new Vector3(s.X, 0f, s.Y);
        var view = (orientationCamera is { IsDestroyed: false } own ? own : Camera.Main)?.Transform.Forward ?? Vector3.UnitZ;
        var flat = new Vector3(view.X, 0f, view.Z);
        cameraWorldInputDir = Vector3.Transform(p, VectorMath.LookRotationSafe(flat, Vector3.UnitY));
        worldSteeringValue = car is { IsDestroyed: false } cart ? cart.Transform.InverseTransformDirection(cameraWorldInputDir) : cameraWorldInputDir;
        steeringValue = new Vector2(worldSteeringValue.X, worldSteeringValue.Z);
    }
}
