using System.Numerics;
using Engine.Assets;
using Engine.Random;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// A pickup that flies to its receiver's hand: after <see cref="DelayBeforeHomingSeconds"/> it leaves the physics
/// (kinematic, no gravity, no collider) and is pulled toward its target each physics step, its speed held below a
/// limit that shrinks as it closes in and as it flies sideways, so it curves in instead of orbiting the hand; within
/// <see cref="NonInteractivePickup.PickupDistance"/> it is picked up. Without a target it only lies where it fell.
/// Content type; main thread only.
/// </summary>
[ContentType]
public sealed class HomingPickup : NonInteractivePickup
{
    public float DelayBeforeHomingSeconds = 3f;

    public float HomingForce = 50f;

    public float RotationMinForce = 10f;

    public float RotationMaxForce = 50f;

    public float RotationSpeedDeg = 180f;

    /// <summary>Where it flies: the receiver's left hand.</summary>
    [ContentIgnore]
    public Transform? homingTarget;

    /// <summary>The receiver's prop.</summary>
    [ContentIgnore]
    public uint homingTargetPropID;

    [ContentIgnore]
    public float delayCountDown;

    [ContentIgnore]
    public bool startedHoming;

    [ContentIgnore]
    public Vector3 currentSpeed;

    /// <summary>The turn applied in each homing step.</summary>
    [ContentIgnore]
    public Quaternion rotationSpeed = Quaternion.Identity;

    /// <summary>
    /// Taken from the pool: as the base, then no speed, turn, countdown, target or homing. A reused instance that
    /// homed before is given back to the physics first, so the spawn push moves it again.
    /// </summary>
    protected override void OnEnable()
    {
        if (_rd is { } body)
        {
            body.IsKinematic = false;
            body.UseGravity = true;
        }

        if (_col is { } collider)
        {
            collider.Enabled = true;
        }

        base.OnEnable();
        currentSpeed = Vector3.Zero;
        rotationSpeed = Quaternion.Identity;
        delayCountDown = 0f;
        homingTarget = null;
        homingTargetPropID = 0;
        startedHoming = false;
    }

    protected override void FixedUpdate() => Home(Time.FixedDeltaTime);

    /// <summary>One physics step of the flight: the countdown, then the pull toward the target, or the pickup.</summary>
    internal void Home(float step)
    {
        if (homingTarget is null)
        {
            return;
        }

        if (homingTarget.IsDestroyed)
        {
            homingTarget = null;
            return;
        }

        if (!startedHoming)
        {
            delayCountDown += step;
            if (delayCountDown <= DelayBeforeHomingSeconds)
            {
                return;
            }

            StartHoming();
        }

        var toTarget = homingTarget.Position - Transform.Position;
        float distance = toTarget.Length();
        if (distance < PickupDistance)
        {
            homingTarget = null;
            OnPickup(NetObjManager.GetPropShell(homingTargetPropID));
            return;
        }

        currentSpeed += toTarget / distance * HomingForce * step;
        float speed = currentSpeed.Length();
        float cos = speed > 0f ? Vector3.Dot(currentSpeed, toTarget) / (speed * distance) : 1f;

        // Flying away or square to the target the limit has no bound: the pull turns it first.
        if (cos > 0f)
        {
            float limit = distance * 0.5f * (RotationSpeedDeg * (MathF.PI / 180f)) / cos;
            if (speed > limit)
            {
                currentSpeed *= limit / speed;
            }
        }

        Transform.Position += currentSpeed * step;
        Transform.Rotation *= rotationSpeed;
    }

    private void StartHoming()
    {
        if (_rd is { } body)
        {
            body.IsKinematic = true;
            body.UseGravity = false;
            body.MaxAngularVelocity = 999f;
        }

        if (_col is { } collider)
        {
            collider.Enabled = false;
        }

        startedHoming = true;
        var euler = EngineRandom.OnUnitSphere * EngineRandom.Range(RotationMinForce, RotationMaxForce) * (MathF.PI / 180f);
        rotationSpeed = Quaternion.CreateFromYawPitchRoll(euler.Y, euler.X, euler.Z);
    }
}
