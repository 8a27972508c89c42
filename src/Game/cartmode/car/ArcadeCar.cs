using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Characters;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Engine.Splines;
using Engine.Timing;
using Quillfrost.Core;

namespace Quillfrost.Cartmode;

/// <summary>
/// The shopping cart the player rides: a rigid body carried by raycast wheels. Each physics step (of the game clock,
/// <see cref="TimeTracker.fixedDeltaTime"/>; nothing while it is 0) it reads its <see cref="input"/>, works out the
/// throttle (acceleration curves over time, or the input mapped to a target speed), the brakes and the steering
/// (Ackermann on the front axle), casts three rays per wheel and turns each contact into suspension, anti-roll,
/// friction, brake and drive forces, adds down-force on the ground and a self-righting torque in the air, counts down
/// its grip-loss timers and, on the player's cart outside hard mode, runs its rotation through the rotation limit.
/// Speeds are metres per second inside and kilometres per hour (× 3.6) where a curve is read, unless a curve says
/// otherwise. Each frame it places the wheel visuals and moves the engine sound toward the speed its acceleration
/// asks for. It follows the path's floating origin. The two Ackermann warnings and the short-wheelbase warning are
/// logged once per car. Main thread.
/// </summary>
[ContentType]
public sealed partial class ArcadeCar : Component
{
    public const int WHEEL_LEFT_INDEX = 0;
    public const int WHEEL_RIGHT_INDEX = 1;

    /// <summary>Half the distance between the two side rays of a wheel, metres.</summary>
    public const float wheelWidth = 0.085f;

    /// <summary>Where a reset with no usable ground below puts the car.</summary>
    public static readonly Vector3 ResetFallbackPoint = new(-69.48f, 5.25f, 132.71f);

    private const float KmhPerMs = 3.6f;
    private const float DegToRad = 0.017453292f;
    private const float RadToDeg = 57.29578f;

    /// <summary>Template of the per-wheel ground effect.</summary>
    public AssetReference wheelGroundFX = new();

    /// <summary>This is the local player's cart.</summary>
    public bool isPlayer;

    /// <summary>The centre of mass given to the body at start, in the car's space.</summary>
    public Vector3 centerOfMass;

    /// <summary>Throttle model: acceleration curves over time (true) or the input mapped to a target speed (false).</summary>
    public bool AccelerateOverTime = true;

    public bool HasHandBreak;

    /// <summary>Speed (m/s) above which an opposite throttle brakes instead of reversing.</summary>
    public float StopBrakeingVelocity = 5f;

    /// <summary>Forward speed in km/h over seconds of full throttle.</summary>
    public AnimationCurve accelerationCurve = AnimationCurve.Linear(0f, 0f, 5f, 100f);

    /// <summary>Reverse speed in km/h over seconds of full throttle.</summary>
    public AnimationCurve accelerationCurveReverse = AnimationCurve.Linear(0f, 0f, 5f, 20f);

    /// <summary>Target speed in km/h over the throttle mapped onto the curve's time range.</summary>
    public AnimationCurve inputToSpeedCurve = AnimationCurve.Linear(0f, 0f, 5f, 100f);

    /// <summary>Largest speed change per step in the target-speed model, m/s.</summary>
    public float maxAccel = 5f;

    /// <summary>Ground-effect emission rate over speed in m/s (not converted).</summary>
    public AnimationCurve speedToGroundFXRate = AnimationCurve.Linear(0f, 0f, 50f, 20f);

    /// <summary>Iterations of the inverse curve search.</summary>
    public int reverseEvaluationAccuracy = 25;

    /// <summary>Largest steer angle (degrees) over km/h.</summary>
    public AnimationCurve steerAngleLimit = AnimationCurve.Linear(0f, 35f, 100f, 5f);

    /// <summary>Steer angle (degrees) at full input over km/h, target-speed model.</summary>
    public AnimationCurve steerAngleAtSpeed = AnimationCurve.Linear(0f, 35f, 100f, 5f);

    /// <summary>Return-to-centre rate (degrees a second) over km/h.</summary>
    public AnimationCurve steeringResetSpeed = Ease(0f, 30f, 100f, 10f);

    /// <summary>Steering rate (degrees a physics step at full input) over km/h.</summary>
    public AnimationCurve steeringSpeed = AnimationCurve.Linear(0f, 2f, 100f, 0.5f);

    /// <summary>Draw the force vectors as debug rays (the engine has no debug drawing; kept as data).</summary>
    public bool debugDraw = true;

    public float flightStabilizationForce = 8f;

    /// <summary>Damping of the horizontal spin in the air, per second.</summary>
    public float flightStabilizationDamping;

    /// <summary>Seconds over which the hand brake's grip loss fades.</summary>
    public float handBrakeSlipperyTime = 2.2f;

    /// <summary>Whether the inputs are read; false makes them all 0.</summary>
    public bool controllable = true;

    /// <summary>Down-force percentage over km/h.</summary>
    public AnimationCurve downForceCurve = AnimationCurve.Linear(0f, 0f, 200f, 100f);

    public float downForce = 5f;

    /// <summary>The axles; 0 is the front (steering) axle, 1 the rear.</summary>
    public Axle[] axles = [new Axle(), new Axle()];

    public float afterFlightSlipperyTiresTime;

    public float brakeSlipperyTiresTime;

    public float handBrakeSlipperyTiresTime;

    public bool isBrake;

    public bool isHandBrake;

    public bool isAcceleration;

    public bool isReverseAcceleration;

    /// <summary>The drive impulse of the current step.</summary>
    public float accelerationForceMagnitude;

    /// <summary>Speed change of the current step in the target-speed model (m/s), 0 otherwise; drives the engine sound.</summary>
    public float accThisFrame;

    /// <summary>Signed forward speed (m/s) of the current step.</summary>
    public float speedThisFrame;

    /// <summary>Whether no wheel touched the ground in the last step.</summary>
    public bool allWheelIsOnAir = true;

    /// <summary>The engine sound, optional.</summary>
    public EngineSound? enginesound;

    /// <summary>Engine speed over <see cref="accThisFrame"/>.</summary>
    public AnimationCurve accelerationToRPM = new();

    /// <summary>The last target engine speed.</summary>
    public float rpmTarget;

    /// <summary>Layers the wheels stand on.</summary>
    public int groundLayer = Physics.DefaultRaycastLayers;

    /// <summary>The rotation limit of the inverse-kinematics facility, kept disabled and applied by hand; optional.</summary>
    public RotationLimit? rotationLimit;

    /// <summary>The body, found at start.</summary>
    [ContentIgnore]
    public Rigidbody? rb;

    /// <summary>Where the inputs come from; set by the input component.</summary>
    [ContentIgnore]
    public IArcadeCarInput? input;

    /// <summary>Source of the rotation limit's axis and neutral rotation; set by the player's limit component.</summary>
    [ContentIgnore]
    public IArcadeCarRotationLimit? limitData;

    private readonly RaycastHit[] wheelRayHits = new RaycastHit[16];
    private Ray wheelRay;
    private Matrix4x4 localToWorld;
    private Quaternion carRotation;
    private bool warnedAxleCount;
    private bool warnedRearSteering;
    private bool warnedShortWheelbase;

    /// <summary>Whether every wheel was in the air in the last step.</summary>
    public bool IsAllWheelInAir => allWheelIsOnAir;

    /// <summary>Whether a powered axle has its left or right wheel on the ground.</summary>
    public bool IsAnyPowerWheelOnGround
    {
        get
        {
            foreach (var axle in axles)
            {
                if (axle.isPowered && (axle.wheelDataL.isOnGround || axle.wheelDataR.isOnGround))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Whether any wheel of any axle is off the ground.</summary>
    public bool AnyWheelInAir
    {
        get
        {
            foreach (var axle in axles)
            {
                if (!axle.wheelDataL.isOnGround || !axle.wheelDataR.isOnGround)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The signed forward speed of the current step, m/s.</summary>
    public float GetSpeed() => speedThisFrame;

    /// <summary>Every wheel's record is reset and the body stops (velocity and spin zero).</summary>
    public void ResetCar()
    {
        foreach (var axle in axles)
        {
            axle.wheelDataL.Reset();
            axle.wheelDataR.Reset();
        }

        if (rb is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>
    /// Places the car near <paramref name="position"/>: up to 1 m off in x and z at random, turned by up to 10° about
    /// world up from its present heading (and level), stopped, every steer angle 0.
    /// </summary>
    public void Reset(Vector3 position)
    {
        var x = Engine.Random.EngineRandom.Range(-1f, 1f);
        var z = Engine.Random.EngineRandom.Range(-1f, 1f);
        var placed = position + new Vector3(x, 0f, z);
        var yaw = EulerAngles.FromRotation(Transform.Rotation).Y + Engine.Random.EngineRandom.Range(-10f, 10f);
        var rotation = EulerAngles.ToRotation(new Vector3(0f, yaw, 0f));
        Transform.SetPositionAndRotation(placed, rotation);
        if (rb is { } body)
        {
            body.Position = placed;
            body.Rotation = rotation;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        foreach (var axle in axles)
        {
            axle.steerAngle = 0f;
        }

        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Reset {0}, {1}, {2}, Rot {3}", placed.X, placed.Y, placed.Z, yaw));
    }

    /// <summary>The path's floating origin moved back by <paramref name="direction"/>: the body follows and the car is reset.</summary>
    public void OnOriginReset(Vector3 direction)
    {
        if (rb is { } body)
        {
            body.Position -= direction;
        }
        else
        {
            Transform.Position -= direction;
        }

        ResetCar();
    }

    /// <summary>Pauses (true) or plays (false) every wheel's ground effect.</summary>
    public void PauseGame(bool t)
    {
        foreach (var axle in axles)
        {
            Pause(axle.wheelDataL.groundGrindFX, t);
            Pause(axle.wheelDataR.groundGrindFX, t);
        }
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position) => rb?.AddForceAtPosition(force, position);

    /// <summary>Sets the engine sound's engine speed.</summary>
    public void RpmTween(float f)
    {
        if (enginesound is { } sound)
        {
            sound.engineCurrentRPM = f;
        }
    }

    protected override void Start()
    {
        if (rotationLimit is { } limit)
        {
            limit.Enabled = false;
        }

        rb = GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.CenterOfMass = centerOfMass;
        }

        Routines.Run(MakeGroundEffects(), this);
    }

    protected override void OnEnable() => LevelGenerator.onOriginOffset += OnOriginReset;

    protected override void OnDisable() => LevelGenerator.onOriginOffset -= OnOriginReset;

    protected override void Update()
    {
        ApplyVisual(TimeTracker.deltaTime);
        UpdateEngineSound(accThisFrame);
    }

    protected override void FixedUpdate() => PhysicsStep();

    /// <summary>The physics step (see the type's summary); the benchmarks call it alone.</summary>
    internal void PhysicsStep()
    {
        var dt = TimeTracker.fixedDeltaTime;
        if (!(dt > 0f) || rb is not { } body)
        {
            return;
        }

        localToWorld = Transform.LocalToWorldMatrix;
        carRotation = Transform.Rotation;
        speedThisFrame = CalculateSpeed();
        float v = 0f;
        float h = 0f;
        if (controllable && input is { } source)
        {
            v = source.Accelerate();
            h = source.Steering();
        }

        UpdateInput(v, h, speedThisFrame, dt);
        accelerationForceMagnitude = CalcAccelerationForceMagnitude(v, h, speedThisFrame, dt);
        accelerationForceMagnitude *= Clamp01(((1f - GetHandBrakeK()) * 0.2f) + 0.8f);
        CalculateAckermannSteering();

        var poweredWheels = 0;
        foreach (var axle in axles)
        {
            poweredWheels += axle.isPowered ? 2 : 0;
        }

        var totalWheels = axles.Length * 2;
        foreach (var axle in axles)
        {
            CalculateAxleForces(axle, totalWheels, poweredWheels, dt);
        }

        var anyOnGround = false;
        foreach (var axle in axles)
        {
            anyOnGround |= axle.wheelDataL.isOnGround || axle.wheelDataR.isOnGround;
        }

        if (anyOnGround)
        {
            allWheelIsOnAir = false;
            var down = Vector3.Transform(-Vector3.UnitY, carRotation);
            var k = downForceCurve.Evaluate(MathF.Abs(speedThisFrame) * KmhPerMs);
            body.AddForce(down * body.Mass * (k / 100f) * downForce);
        }
        else
        {
            allWheelIsOnAir = true;
            afterFlightSlipperyTiresTime = 1f;
            var up = Vector3.Transform(Vector3.UnitY, carRotation);
            var axis = Vector3.Cross(up, Vector3.UnitY);
            var w = body.AngularVelocity;
            w -= new Vector3(w.X, 0f, w.Z) * Clamp01(flightStabilizationDamping * dt);
            body.AngularVelocity = w;
            body.AddTorque(axis * flightStabilizationForce * body.Mass);
        }

        afterFlightSlipperyTiresTime = afterFlightSlipperyTiresTime > 0f ? afterFlightSlipperyTiresTime - dt : 0f;
        brakeSlipperyTiresTime = brakeSlipperyTiresTime > 0f ? brakeSlipperyTiresTime - dt : 0f;
        handBrakeSlipperyTiresTime = handBrakeSlipperyTiresTime > 0f ? handBrakeSlipperyTiresTime - dt : 0f;
        UpdateRotationLimit();
    }

    /// <summary>The body's velocity along its forward axis, signed (a zero projection counts as forward).</summary>
    private float CalculateSpeed() => rb is { } body ? Vector3.Dot(body.Velocity, Vector3.Transform(Vector3.UnitZ, body.Rotation)) : 0f;

    /// <summary>On the player's cart outside hard mode: the car's rotation, run through the limit aligned with the path.</summary>
    private void UpdateRotationLimit()
    {
        if (CartwhirlGameRunTime.Registered is { isHardMode: true } || !isPlayer || limitData is not { } source
            || rotationLimit is not { IsDestroyed: false } limit || rb is not { } body)
        {
            return;
        }

        limit.axis = source.GetLimitAxis();
        limit.defaultLocalRotation = source.GetDefaultRotation();
        var own = limit.Transform == Transform;
        if (!own)
        {
            limit.Transform.LocalRotation = Transform.LocalRotation;
        }

        if (limit.Apply())
        {
            if (!own)
            {
                Transform.LocalRotation = limit.Transform.LocalRotation;
            }

            body.Rotation = Transform.Rotation;
        }
    }

    private static void Pause(Engine.Effects.ParticleSystem? effect, bool paused)
    {
        if (effect is null || effect.IsDestroyed)
        {
            return;
        }

        if (paused)
        {
            effect.Pause();
        }
        else
        {
            effect.Play();
        }
    }

    private static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>A two-key curve with flat tangents at both ends.</summary>
    private static AnimationCurve Ease(float timeStart, float valueStart, float timeEnd, float valueEnd) => new()
    {
        keys =
        [
            new AnimationCurve.Keyframe { time = timeStart, value = valueStart, inTangent = 0f, outTangent = 0f },
            new AnimationCurve.Keyframe { time = timeEnd, value = valueEnd, inTangent = 0f, outTangent = 0f },
        ],
    };
}
