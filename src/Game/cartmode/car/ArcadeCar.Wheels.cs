/*
 * Turns each wheel's contact with the ground into forces on the car's body. The physics step calls
 * CalculateAxleForces once per axle, after it has refreshed the pose, the speed, the brake flags
 * and the drive impulse that are read here. Each axle handles its left wheel, then its right, and
 * only then the anti-roll force, which needs both fresh compressions. Every cast reuses one ray
 * and one hit buffer, so the wheels must run one after another.
 */
using System.Numerics;
using Engine.Effects;
using Engine.Physics;
using Engine.Runtime;

namespace Quillfrost.Cartmode;

public sealed partial class ArcadeCar
{
    /// <summary>The wheels of one axle, then its anti-roll force.</summary>
    private void CalculateAxleForces(Axle axle, int totalWheels, int poweredWheels, float dt)
    {
        var down = Vector3.Normalize(Vector3.Transform(-Vector3.UnitY, carRotation));
        // The axle's offset.X runs along the car's Z and offset.Y is the height; a width of 0.4
        // puts the wheels at x = -0.2 and 0.2.
        var left = Vector3.Transform(new Vector3(-axle.width * 0.5f, axle.offset.Y, axle.offset.X), localToWorld);
        var right = Vector3.Transform(new Vector3(axle.width * 0.5f, axle.offset.Y, axle.offset.X), localToWorld);
        CalculateWheelForces(axle, down, axle.wheelGroundFXLeft, axle.wheelDataL, left, WHEEL_LEFT_INDEX, totalWheels, poweredWheels, dt);
        CalculateWheelForces(axle, down, axle.wheelGroundFXRight, axle.wheelDataR, right, WHEEL_RIGHT_INDEX, totalWheels, poweredWheels, dt);

        // Reduces to antiRollForce × (right - left compression): with 10000, left 0.2 and right
        // 0.6, f is 4000, pushing the left side down and the right side up against the roll.
        var f = axle.antiRollForce * ((1f - Clamp01(axle.wheelDataL.compression)) - (1f - Clamp01(axle.wheelDataR.compression)));
        if (axle.wheelDataL.isOnGround)
        {
            rb!.AddForceAtPosition(down * f, axle.wheelDataL.touchPoint.Point);
        }

        if (axle.wheelDataR.isOnGround)
        {
            rb!.AddForceAtPosition(down * -f, axle.wheelDataR.touchPoint.Point);
        }
    }

    /// <summary>One wheel: three casts, suspension, friction, brakes and drive at its contact.</summary>
    private void CalculateWheelForces(Axle axle, Vector3 down, Transform? fxParent, WheelData wheel, Vector3 attach, int wheelIndex, int totalWheels, int poweredWheels, float dt)
    {
        var body = rb!;
        var rotation = carRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, wheel.yawRad);
        var side = Vector3.Transform(-Vector3.UnitX, rotation);
        var reach = axle.lengthRelaxed + axle.radius;

        wheelRay = new Ray(attach + (side * wheelWidth), down);
        var onA = RayCast(wheelRay, reach, out var hitA);
        wheelRay = new Ray(attach - (side * wheelWidth), down);
        var onB = RayCast(wheelRay, reach, out var hitB);
        wheelRay = new Ray(attach, down);
        // The centre cast writes the wheel's touchPoint, where all later forces act; the side
        // casts only confirm support and give the wheel's sideways direction.
        var onCentre = RayCast(wheelRay, reach, out wheel.touchPoint);
        wheel.isOnGround = onA && onB && onCentre;

        if (wheel.groundGrindFX is { IsDestroyed: false } grind)
        {
            grind.emission.rateOverTime = new MinMaxCurve(speedToGroundFXRate.Evaluate(wheel.isOnGround ? speedThisFrame : 0f));
        }

        if (wheel.worldRotFX is { IsDestroyed: false } aligned && fxParent is not null)
        {
            aligned.Transform.LocalRotation = fxParent.Rotation;
        }

        if (!wheel.isOnGround)
        {
            wheel.compressionPrev = wheel.compression;
            // In the air the compression drains by 1 per second down to 0, so a landing is not
            // damped against the value of the last contact.
            wheel.compression = Clamp01(wheel.compression - dt);
            return;
        }

        var touch = wheel.touchPoint;
        // With radius 0.3 and relaxed length 0.55, a hit at 0.85 gives 0, at 0.575 gives 0.5, and
        // at 0.3 or nearer gives 1.
        wheel.compression = 1f - Clamp01((touch.Distance - axle.radius) / axle.lengthRelaxed);
        var velocityTerm = (wheel.compression - wheel.compressionPrev) / dt;
        wheel.compressionPrev = wheel.compression;
        // Negative along down means a push up: compression 0.5 held steady at stiffness 8500 gives
        // 4250 upward on flat ground.
        var spring = ((-wheel.compression * axle.stiffness) - (velocityTerm * axle.damping)) * Vector3.Dot(touch.Normal, -down);
        body.AddForceAtPosition(down * spring, touch.Point);

        var pointVelocity = body.GetPointVelocity(touch.Point);
        var across = NormalizeSafe(hitA.Point - hitB.Point);
        // Normal × left gives the wheel's forward direction, lying in the ground surface.
        var along = Vector3.Cross(touch.Normal, across);
        var lateral = Vector3.Dot(pointVelocity, across) * across;
        var longitudinal = Vector3.Dot(pointVelocity, along) * along;
        // Half the force that would stop this point's sliding within one step, shared over all
        // wheels, airborne ones included: 2 m/s, mass 100, dt 0.02 and 4 wheels give 1250.
        var stop = (lateral + longitudinal) * 0.5f * body.Mass / dt / totalWheels;

        var grip = 1f;
        if (afterFlightSlipperyTiresTime > 0f)
        {
            // The grip losses don't multiply; the lowest wins. With afterFlightSlipperyK 0.02 and
            // half a second left, grip is 0.51.
            grip = MathF.Min(1f, Lerp(1f, axle.afterFlightSlipperyK, Clamp01(afterFlightSlipperyTiresTime)));
        }

        if (brakeSlipperyTiresTime > 0f)
        {
            grip = MathF.Min(grip, Lerp(1f, axle.brakeSlipperyK, Clamp01(brakeSlipperyTiresTime)));
        }

        var handBrakeK = GetHandBrakeK();
        if (handBrakeK > 0f)
        {
            grip = MathF.Min(grip, Lerp(1f, axle.handBrakeSlipperyK, handBrakeK));
        }

        var friction = -stop * Clamp01(axle.laterialFriction) * grip;
        // From here on, forward is the part of the friction to take away again, so whatever is
        // subtracted from it stays as braking. Under throttle without brakes it is removed whole
        // and the wheel rolls freely.
        var forward = Vector3.Dot(friction, along) * along;
        var braking = wheelIndex == WHEEL_LEFT_INDEX ? axle.brakeLeft : axle.brakeRight;
        var handBraking = wheelIndex == WHEEL_LEFT_INDEX ? axle.handBrakeLeft : axle.handBrakeRight;
        if (braking || handBraking)
        {
            // The cap at the available forward friction keeps the brake from pushing the car
            // backwards, and makes lost grip weaken braking too.
            var b = Math.Clamp(axle.brakeForceMag * body.Mass, 0f, forward.Length());
            var m = NormalizeSafe(forward) * b;
            if (handBraking)
            {
                m *= 0.8f;
            }

            forward -= m;
        }
        else if (!isAcceleration && !isReverseAcceleration)
        {
            // A rollingFriction of 0.01 leaves 1% of the forward friction to slow a coasting car.
            forward *= 1f - Clamp01(axle.rollingFriction);
        }

        body.AddForceAtPosition(friction - forward, touch.Point);

        if (!isBrake && axle.isPowered && MathF.Abs(accelerationForceMagnitude) > 0.01f)
        {
            // Dividing by dt turns the step's impulse into a force. poweredWheels is at least 2
            // here because this axle is powered; a driven wheel in the air loses its share, which
            // the others don't take over.
            body.AddForceAtPosition(along * accelerationForceMagnitude / poweredWheels / dt, touch.Point - (down * 0.2f));
        }
    }

    /// <summary>
    /// Casts the shared ray against the ground layers into the shared 16-hit buffer and keeps the nearest hit that is
    /// neither a trigger, nor the car's own body, nor steeper than a normal·up of 0.6; true when one is within reach.
    /// </summary>
    private bool RayCast(Ray ray, float maxDistance, out RaycastHit nearestHit)
    {
        nearestHit = default;
        var count = Physics.RaycastNonAlloc(ray, wheelRayHits, maxDistance, groundLayer);
        var found = false;
        var nearest = float.MaxValue;
        for (var i = 0; i < count; i++)
        {
            ref var hit = ref wheelRayHits[i];
            // The hits may come in any order, hence the running minimum. The slope test uses world
            // up, and 0.6 rejects surfaces steeper than about 53°.
            if (hit.Distance >= nearest || Vector3.Dot(hit.Normal, Vector3.UnitY) < 0.6f)
            {
                continue;
            }

            var collider = hit.Collider;
            if (collider is { IsTrigger: true } || (collider is not null && collider.AttachedRigidbody == rb))
            {
                continue;
            }

            nearest = hit.Distance;
            nearestHit = hit;
            found = true;
        }

        return found && nearestHit.Distance <= maxDistance;
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp01(t));

    private static Vector3 NormalizeSafe(Vector3 value)
    {
        var length = value.Length();
        // A tiny or non-finite vector becomes zero, so coinciding side hits yield no friction
        // direction instead of NaN forces.
        return length > 1e-5f && float.IsFinite(length) ? value / length : Vector3.Zero;
    }
}
