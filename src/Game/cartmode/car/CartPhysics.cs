using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Entities.Mathematics;
using Engine.Input;
using Engine.Physics;
using Engine.Runtime;
using Engine.Splines;
using Engine.Timing;

namespace Quillfrost.Cartmode;

/// <summary>
/// A self-contained hover controller for a cart on the path, with its own gamepad input (not used by the arcade car):
/// each physics step the hover points push the body up over the ground below them, the body is turned along the
/// path's forward (keeping its up) without yaw spin, the stick drives it along the path and sideways, and its velocity
/// along the path is held to <see cref="maxSpeed"/> and across it to <see cref="turnSpeed"/>. Lying on its side against
/// something (up more than 60° from world up) for <see cref="deathTime"/> seconds opens the end screen. Main thread.
/// </summary>
[ContentType]
public sealed class CartPhysics : Component, ICollisionStayHandler
{
    public float maxSpeed = 90f;

    public float acceleration = 10f;

    /// <summary>Force factor over the forward speed ÷ <see cref="maxSpeed"/>.</summary>
    public AnimationCurve accelerationCurve = AnimationCurve.Constant(1f);

    public float brakeForce = 10f;

    public float agility = 5f;

    public float turnSpeed = 5f;

    public float hoverForce = 65f;

    public float hoverHeight = 3.5f;

    /// <summary>Force factor over the compression of a hover point, 0 to 1.</summary>
    public AnimationCurve hoverCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public float stabilizerStrenght = 0.5f;

    public float forwardInput;

    public float sidewaysInput;

    [ContentIgnore]
    public Rigidbody? rb;

    /// <summary>The projection on the path on the same object.</summary>
    [ContentIgnore]
    public ProjectedPlayer? projector;

    /// <summary>The hover points.</summary>
    public Transform[] engines = [];

    [ContentIgnore]
    public Transform? trs;

    /// <summary>Seconds left on its side before the end screen opens.</summary>
    public float deathTime = 3f;

    public Vector3 startingPosition;

    /// <summary>The end screen, opened when <see cref="deathTime"/> runs out.</summary>
    public SceneEvent endScreen = new();

    /// <summary>Back to the start: the clock of the end screen, the starting pose, and the path made anew.</summary>
    public void OnRestart()
    {
        deathTime = 3f;
        Transform.SetPositionAndRotation(startingPosition, Quaternion.Identity);
        if (rb is { } body)
        {
            body.Position = startingPosition;
            body.Rotation = Quaternion.Identity;
        }

        (projector?.Generator ?? LevelGenerator.instance)?.Restart();
    }

    public void OnCollisionStay(Collision collision)
    {
        var up = (trs ?? Transform).Up;
        if (Vector3.Dot(up, Vector3.UnitY) >= 0.5f || deathTime <= 0f)
        {
            return;
        }

        deathTime -= Time.FixedDeltaTime;
        if (deathTime <= 0f)
        {
            endScreen.Invoke();
        }
    }

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        projector = GetComponent<ProjectedPlayer>();
        trs = Transform;
        startingPosition = Transform.Position;
    }

    protected override void Update()
    {
        forwardInput = MathF.Max(0f, -Input.GetGamepadAxis(GamepadAxis.LeftY));
        var x = Input.GetGamepadAxis(GamepadAxis.LeftX);
        var rightAmount = MathF.Max(0f, x);
        var leftAmount = MathF.Max(0f, -x);
        if (rightAmount != 0f)
        {
            sidewaysInput = rightAmount;
        }

        if (leftAmount != 0f)
        {
            sidewaysInput = -leftAmount;
        }
    }

    protected override void FixedUpdate()
    {
        if (rb is not { } body || trs is null || projector is not { hasResult: true } projected)
        {
            return;
        }

        var sample = projected.result;
        Hover(body, sample.forward);

        // Along the path: the forward loses its sideways share in the path's frame, and the body looks along it.
        var frame = VectorMath.LookRotationSafe(sample.forward, Vector3.UnitY);
        var inverseFrame = Quaternion.Inverse(frame);
        var forward = Vector3.Transform(trs.Forward, inverseFrame);
        forward.X = 0f;
        forward = VectorMath.NormalizeSafe(forward, Vector3.UnitZ);
        // A way along the cart's up gives no look; the identity answer alone would also be the true look along +Z.
        var way = Vector3.Transform(forward, frame);
        if (Vector3.Cross(trs.Up, way).LengthSquared() > 1e-12f)
        {
            body.Rotation = VectorMath.LookRotationSafe(way, trs.Up);
        }

        var rotation = body.Rotation;
        var inverse = Quaternion.Inverse(rotation);
        var spin = Vector3.Transform(body.AngularVelocity, inverse);
        spin.Y = 0f;
        body.AngularVelocity = Vector3.Transform(spin, rotation);

        var local = Vector3.Transform(body.Velocity, inverse);
        if (forwardInput > 0f && local.Z < maxSpeed)
        {
            body.AddForce(sample.forward * acceleration * forwardInput * accelerationCurve.Evaluate(local.Z / maxSpeed));
        }
        else if (forwardInput < 0f && local.Z > 0f)
        {
            body.AddForce(-sample.forward * brakeForce * -forwardInput);
        }

        if ((sidewaysInput > 0f && local.X < turnSpeed) || (sidewaysInput < 0f && local.X > -turnSpeed))
        {
            body.AddRelativeForce(Vector3.UnitX * sidewaysInput * agility);
        }

        var inPath = Vector3.Transform(body.Velocity, inverseFrame);
        inPath.X = Math.Clamp(inPath.X, -turnSpeed, turnSpeed);
        inPath.Z = Math.Clamp(inPath.Z, -maxSpeed, maxSpeed);
        body.Velocity = Vector3.Transform(inPath, frame);
    }

    /// <summary>Each hover point over ground within reach pushes the body up, and damps a rise that goes on when near the top.</summary>
    private void Hover(Rigidbody body, Vector3 pathForward)
    {
        foreach (var engine in engines)
        {
            if (engine is null || engine.IsDestroyed)
            {
                continue;
            }

            var at = engine.Position;
            var up = engine.Up;
            if (!Physics.Raycast(at, -up, out var hit, hoverHeight, Physics.AllLayers))
            {
                continue;
            }

            var frame = VectorMath.LookRotationSafe(pathForward, hit.Normal);
            var vy = Vector3.Transform(body.GetPointVelocity(at), Quaternion.Inverse(frame)).Y;
            var k = hoverCurve.Evaluate((hoverHeight - hit.Distance) / hoverHeight);
            if (vy < Math.Clamp(body.Velocity.Length() * 0.15f, 0.5f, 2f))
            {
                body.AddForceAtPosition(up * k * hoverForce, at);
            }

            if (vy > 0f && k < 0.6f)
            {
                body.AddForceAtPosition(-up * vy * InverseLerp(0.6f, 0f, k) * stabilizerStrenght, at);
            }
        }
    }

    private static float InverseLerp(float a, float b, float value) => a == b ? 0f : Math.Clamp((value - a) / (b - a), 0f, 1f);
}
