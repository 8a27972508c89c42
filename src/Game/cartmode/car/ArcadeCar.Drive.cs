using System.Numerics;
using Engine.Animation;
using Engine.Logging;
using Engine.Physics;

namespace Quillfrost.Cartmode;

public sealed partial class ArcadeCar
{
    /// <summary>A wheelbase shorter than this (metres) cannot place a turning centre: the wheels keep their axle's yaw.</summary>
    private const float ShortestWheelbase = 0.01f;

    /// <summary>Hand-brake grip loss, 1 right after it engages falling to 0: smootherstep of the timer's share.</summary>
    public float GetHandBrakeK()
    {
        var x = handBrakeSlipperyTiresTime / MathF.Max(0.1f, handBrakeSlipperyTime);
        return x * x * x * ((x * ((6f * x) - 15f)) + 10f);
    }

    /// <summary>The steering's share under the hand brake, 0.4 to 1.</summary>
    public float GetSteeringHandBrakeK() => Clamp01(((1f - GetHandBrakeK()) * 0.6f) + 0.4f);

    /// <summary>The steer angle limit of a curve at a signed speed (m/s), degrees.</summary>
    public float GetSteerAngleLimitInDeg(AnimationCurve curve, float speed)
    {
        ArgumentNullException.ThrowIfNull(curve);
        return curve.Evaluate(speed * KmhPerMs * GetSteeringHandBrakeK());
    }

    /// <summary>The curve at the throttle's place in its time range (0 to 1); 0 for a curve without keys.</summary>
    public static float GetDesiredInputSpeed(AnimationCurve curve, float t)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (curve.keys.Count == 0)
        {
            return 0f;
        }

        var (first, last) = TimeRange(curve);
        return curve.Evaluate(first + ((last - first) * t));
    }

    /// <summary>
    /// The drive impulse that takes the car from its speed (m/s) to where the curve (km/h over seconds of throttle)
    /// goes one step later: the time on the curve of the present speed is searched (halving steps toward it,
    /// <see cref="reverseEvaluationAccuracy"/> times), then mass × (curve(t + dt) − speed) / 3.6, never below 0. At or
    /// above the curve's last value the impulse is 0.
    /// </summary>
    public float GetAccelerationForceMagnitude(AnimationCurve curve, float speed, float dt)
    {
        ArgumentNullException.ThrowIfNull(curve);
        var mass = rb?.Mass ?? 0f;
        var keys = curve.keys;
        if (keys.Count == 0)
        {
            return 0f;
        }

        var s = speed * KmhPerMs;
        float value;
        if (keys.Count == 1)
        {
            value = keys[0].value;
        }
        else
        {
            var (first, lastTime) = TimeRange(curve);
            var lastValue = curve.Evaluate(lastTime);
            if (s >= lastValue)
            {
                value = lastValue;
            }
            else
            {
                var t = first;
                var step = lastTime - first;
                for (var i = 0; i < reverseEvaluationAccuracy; i++)
                {
                    var b = curve.Evaluate(t);
                    var c = curve.Evaluate(t + step);
                    float best;
                    if (MathF.Abs(s - c) < MathF.Abs(s - b))
                    {
                        t += step;
                        best = c;
                    }
                    else
                    {
                        best = b;
                    }

                    step = MathF.Abs(step * 0.5f) * Sign(s - best);
                }

                value = curve.Evaluate(t + dt);
            }
        }

        return MathF.Max(mass * (value - s) / KmhPerMs, 0f);
    }

    /// <summary>
    /// Wheel yaw from the steer angles: every wheel takes its axle's angle; a two-axle car with a fixed rear axle and a
    /// wheelbase of at least 1 cm then turns its front wheels about one centre (the inner wheel more). Otherwise the
    /// plain yaw stays, with a warning once per car.
    /// </summary>
    public void CalculateAckermannSteering()
    {
        foreach (var axle in axles)
        {
            var yaw = axle.steerAngle * DegToRad;
            axle.wheelDataL.yawRad = yaw;
            axle.wheelDataR.yawRad = yaw;
        }

        if (axles.Length != 2)
        {
            WarnOnce(ref warnedAxleCount, "Ackermann work only for 2 axle vehicles.");
            return;
        }

        var front = axles[0];
        var rear = axles[1];
        if (MathF.Abs(rear.steerAngle) > 0.0001f)
        {
            WarnOnce(ref warnedRearSteering, "Ackermann work only for vehicles with forward steering axle.");
            return;
        }

        var frontCentre = Vector3.Transform(new Vector3(0f, front.offset.Y, front.offset.X), localToWorld);
        var rearCentre = Vector3.Transform(new Vector3(0f, rear.offset.Y, rear.offset.X), localToWorld);
        var l = Vector3.Distance(frontCentre, rearCentre);
        if (!(l >= ShortestWheelbase))
        {
            // Coincident axles: R = L / tan θ gives 0 / 0 at a straight wheel, whose NaN yaw would poison the body.
            if (!warnedShortWheelbase)
            {
                warnedShortWheelbase = true;
                Log.Warning($"Ackermann needs a wheelbase of at least {ShortestWheelbase} m; '{Name}' keeps its axles' plain yaw.");
            }

            return;
        }

        var left = Vector3.Transform(new Vector3(-front.width * 0.5f, front.offset.Y, front.offset.X), localToWorld);
        var right = Vector3.Transform(new Vector3(front.width * 0.5f, front.offset.Y, front.offset.X), localToWorld);
        var w = Vector3.Distance(left, right);
        var r = l / MathF.Tan(front.steerAngle * DegToRad);
        front.wheelDataL.yawRad = MathF.Atan(l / (r + (w * 0.5f)));
        front.wheelDataR.yawRad = MathF.Atan(l / (r - (w * 0.5f)));
    }

    private void UpdateInput(float v, float h, float speed, float dt)
    {
        if (controllable && input is { } source && source.Boost())
        {
            Log.Info("Reset pressed");
            ResetOntoGround();
        }

        var front = axles.Length > 0 ? axles[0] : null;
        if (AccelerateOverTime)
        {
            UpdateOverTimeAccelAndBrake(v, h, speed);
            if (MathF.Abs(h) > 0.001f)
            {
                UpdateSteerBySpeed(h, speed);
            }
            else if (front is not null)
            {
                var r = steeringResetSpeed.Evaluate(MathF.Abs(speed) * KmhPerMs);
                var a = front.steerAngle;
                front.steerAngle = Sign(a) * MathF.Max(MathF.Abs(a) - (r * dt), 0f);
            }
        }
        else
        {
            if (v != 0f)
            {
                isAcceleration = true;
            }

            UpdateSteerByAngle(h, speed);
        }
    }

    /// <summary>
    /// The reset's cast: from 100 m above the car straight down, up to 250 m, onto the nearest ground that is neither
    /// a trigger nor the car's own body; the car goes 4 m above it, or to the fixed fallback point when there is none
    /// (no hit, or only triggers and the car itself).
    /// </summary>
    private void ResetOntoGround()
    {
        var origin = Transform.Position + new Vector3(0f, 100f, 0f);
        var direction = -Vector3.UnitY;
        var hits = new RaycastHit[16];
        var count = Physics.RaycastNonAlloc(origin, direction, hits, 250f, groundLayer);
        var nearest = float.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var collider = hits[i].Collider;
            if ((collider is null || !collider.IsTrigger) && (rb is null || hits[i].Rigidbody != rb) && hits[i].Distance < nearest)
            {
                nearest = hits[i].Distance;
            }
        }

        Reset(nearest < float.MaxValue ? origin + (direction * (nearest - 4f)) : ResetFallbackPoint);
    }

    private void UpdateOverTimeAccelAndBrake(float v, float h, float speed)
    {
        _ = h;
        var handBrakeWanted = input is { } source && source.HandBreak() && controllable && HasHandBreak;
        isAcceleration = false;
        isReverseAcceleration = false;
        var brake = false;
        if (v > 0.4f)
        {
            if (speed < -StopBrakeingVelocity)
            {
                brake = true;
                StartBrakeTimer();
            }
            else
            {
                isAcceleration = true;
            }
        }
        else if (v < -0.4f)
        {
            if (speed > StopBrakeingVelocity)
            {
                brake = true;
                StartBrakeTimer();
            }
            else
            {
                isReverseAcceleration = true;
            }
        }

        if (handBrakeWanted)
        {
            handBrakeSlipperyTiresTime = MathF.Max(0.1f, handBrakeSlipperyTime);
            isHandBrake = !isAcceleration && !isReverseAcceleration;
        }
        else
        {
            isHandBrake = false;
        }

        isBrake = brake;
        SetBrakeFlags(isBrake);
        for (var i = 0; i < 2 && i < axles.Length; i++)
        {
            axles[i].handBrakeLeft = isHandBrake;
            axles[i].handBrakeRight = isHandBrake;
        }
    }

    private float CalcAccelerationForceMagnitude(float v, float h, float speed, float dt)
    {
        _ = h;
        accThisFrame = 0f;
        if (AccelerateOverTime)
        {
            return isAcceleration ? GetAccelerationForceMagnitude(accelerationCurve, speed, dt)
                : isReverseAcceleration ? -GetAccelerationForceMagnitude(accelerationCurveReverse, -speed, dt)
                : 0f;
        }

        var desired = GetDesiredInputSpeed(inputToSpeedCurve, (v * 0.5f) + 0.5f);
        var brake = (desired > 0f && speed < -StopBrakeingVelocity) || (desired < 0f && speed > StopBrakeingVelocity);
        if (brake)
        {
            StartBrakeTimer();
        }

        isBrake = brake;
        SetBrakeFlags(brake);
        accThisFrame = MathF.Min((desired - (speed * KmhPerMs)) / KmhPerMs, maxAccel);
        return (rb?.Mass ?? 0f) * accThisFrame * dt;
    }

    private void UpdateSteerBySpeed(float h, float speed)
    {
        if (axles.Length == 0)
        {
            return;
        }

        var front = axles[0];
        var a = front.steerAngle + (steeringSpeed.Evaluate(MathF.Abs(speed) * KmhPerMs * GetSteeringHandBrakeK()) * h);
        front.steerAngle = Sign(a) * MathF.Min(MathF.Abs(a), GetSteerAngleLimitInDeg(steerAngleLimit, speed));
    }

    private void UpdateSteerByAngle(float h, float speed)
    {
        if (axles.Length > 0)
        {
            axles[0].steerAngle = GetSteerAngleLimitInDeg(steerAngleAtSpeed, speed) * h;
        }
    }

    /// <summary>The brake's grip-loss timer starts when a brake begins.</summary>
    private void StartBrakeTimer()
    {
        if (!isBrake)
        {
            brakeSlipperyTiresTime = 1f;
        }
    }

    private void SetBrakeFlags(bool on)
    {
        for (var i = 0; i < 2 && i < axles.Length; i++)
        {
            axles[i].brakeLeft = on;
            axles[i].brakeRight = on;
        }
    }

    private static void WarnOnce(ref bool warned, string text)
    {
        if (!warned)
        {
            warned = true;
            Log.Warning(text);
        }
    }

    private static (float First, float Last) TimeRange(AnimationCurve curve)
    {
        var first = float.PositiveInfinity;
        var last = float.NegativeInfinity;
        var keys = curve.keys;
        for (var i = 0; i < keys.Count; i++)
        {
            first = MathF.Min(first, keys[i].time);
            last = MathF.Max(last, keys[i].time);
        }

        return (first, last);
    }

    /// <summary>+1 for zero or above, −1 below.</summary>
    private static float Sign(float value) => value >= 0f ? 1f : -1f;
}
