using System.Numerics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class Rigidbody
{
    // Forces are gathered here and turned into velocity just before the next step, so a force added in a fixed
    // update acts in the step that follows it; the engine's own force store would act one step later.
    private Vector3 pendingForce;
    private Vector3 pendingImpulse;
    private Vector3 pendingAcceleration;
    private Vector3 pendingVelocityChange;
    private Vector3 pendingTorque;
    private Vector3 pendingAngularImpulse;
    private Vector3 pendingAngularAcceleration;
    private Vector3 pendingAngularVelocityChange;
    private bool hasPending;
    private bool hasMovePosition;
    private bool hasMoveRotation;
    private Vector3 movePosition;
    private Quaternion moveRotation = Quaternion.Identity;

    /// <summary>
    /// Whether the body is kinematic with no move asked for: the step gives it nothing to apply, and it has no
    /// velocity (forces do not move it, and it keeps no drag).
    /// </summary>
    internal bool IsIdleKinematic => isKinematic && !hasPending;

    /// <summary>Set while a kinematic body is carried by velocity through one step towards its move target.</summary>
    internal bool KinematicMoveActive { get; set; }

    /// <summary>
    /// Adds a force through the centre of mass (world axes). Wakes the body; a kinematic body ignores it. Forces
    /// act in the next step. Main thread.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Impulse:
                pendingImpulse += force;
                break;
            case ForceMode.VelocityChange:
                pendingVelocityChange += force;
                break;
            case ForceMode.Acceleration:
                pendingAcceleration += force;
                break;
            default:
                pendingForce += force;
                break;
        }

        MarkPending();
    }

    /// <summary>As <see cref="AddForce"/>, with the force given in the body's own axes. Main thread.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a torque about world axes, in the same modes as forces. Main thread.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Impulse:
                pendingAngularImpulse += torque;
                break;
            case ForceMode.VelocityChange:
                pendingAngularVelocityChange += torque;
                break;
            case ForceMode.Acceleration:
                pendingAngularAcceleration += torque;
                break;
            default:
                pendingTorque += torque;
                break;
        }

        MarkPending();
    }

    /// <summary>As <see cref="AddTorque"/>, with the torque given in the body's own axes. Main thread.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Adds a force at a world point: the force, plus the torque it makes about the centre of mass. Main thread.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force) || !IsFinite(position))
        {
            return;
        }

        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>: a force of <paramref name="explosionForce"/>
    /// that falls off linearly to nothing at <paramref name="explosionRadius"/> (a radius of 0 means no fall-off),
    /// along the line from the explosion to the centre of mass, tilted up by <paramref name="upwardsModifier"/>
    /// (the explosion is treated as that far below its point). A body at the explosion point itself gets no push,
    /// since the push has no direction. Main thread.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic)
        {
            return;
        }

        var center = WorldCenterOfMass;
        var source = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var offset = center - source;
        var distance = (center - explosionPosition).Length();
        if (explosionRadius > 0f && distance > explosionRadius)
        {
            return;
        }

        var length = offset.Length();
        if (length < 1e-6f)
        {
            WakeUp();
            return;
        }

        var falloff = explosionRadius > 0f ? 1f - (distance / explosionRadius) : 1f;
        AddForce(offset / length * (explosionForce * falloff), mode);
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> in the next step. A kinematic body travels there with the
    /// velocity that takes it there in one step, pushing what is in the way; a dynamic body is placed there.
    /// Main thread.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position))
        {
            return;
        }

        movePosition = position;
        hasMovePosition = true;
        MarkPending();
    }

    /// <summary>Turns the body to <paramref name="rotation"/> in the next step, as <see cref="MovePosition"/> does. Main thread.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        moveRotation = Quaternion.Normalize(rotation);
        hasMoveRotation = true;
        MarkPending();
    }

    /// <summary>Turns the gathered forces and moves into velocities just before a step of <paramref name="dt"/>.</summary>
    internal void ApplyPending(PhysicsBody body, float dt)
    {
        var native = body.Native;
        if (hasMovePosition || hasMoveRotation)
        {
            ApplyMoves(body, dt);
        }

        if (hasPending && !isKinematic)
        {
            var inverseMass = 1f / mass;
            Vector3 velocity = native.Velocity;
            velocity += ((pendingForce * dt) + pendingImpulse) * inverseMass;
            velocity += (pendingAcceleration * dt) + pendingVelocityChange;

            Vector3 angular = native.AngularVelocity;
            var angularImpulse = (pendingTorque * dt) + pendingAngularImpulse;
            if (angularImpulse != Vector3.Zero)
            {
                angular += ApplyInverseInertia(body, angularImpulse);
            }

            angular += (pendingAngularAcceleration * dt) + pendingAngularVelocityChange;
            native.Velocity = velocity;
            native.AngularVelocity = angular;
            native.SetActivationState(true);
        }

        ClearPending();
        if (!isKinematic)
        {
            ClampAngularVelocity(body);
            var linear = drag * dt / (1f + (drag * dt));
            var turning = angularDrag * dt / (1f + (angularDrag * dt));
            if (native.Damping != (linear, turning))
            {
                native.Damping = (linear, turning);
            }
        }
    }

    /// <summary>Ends a kinematic move after its step: the body stops where the move took it.</summary>
    internal static void EndKinematicMove(PhysicsBody body)
    {
        body.Native.Velocity = JVector.Zero;
        body.Native.AngularVelocity = JVector.Zero;
        body.Owner!.KinematicMoveActive = false;
    }

    private void ApplyMoves(PhysicsBody body, float dt)
    {
        var native = body.Native;
        Quaternion current = native.Orientation;
        var targetRotation = hasMoveRotation ? moveRotation : current;
        var targetOrigin = hasMovePosition ? movePosition : body.OriginPosition;
        if (!isKinematic)
        {
            body.SetPose(targetOrigin, targetRotation);
            return;
        }

        Vector3 centerNow = native.Position;
        var centerThen = targetOrigin + Vector3.Transform(body.Com, targetRotation);
        native.Velocity = (centerThen - centerNow) / dt;

        // The turn from now to then, as an angular velocity held for one step.
        var delta = targetRotation * Quaternion.Inverse(current);
        if (delta.W < 0f)
        {
            delta = -delta;
        }

        var sinHalf = MathF.Sqrt((delta.X * delta.X) + (delta.Y * delta.Y) + (delta.Z * delta.Z));
        var angular = Vector3.Zero;
        if (sinHalf > 1e-7f)
        {
            var angle = 2f * MathF.Atan2(sinHalf, delta.W);
            angular = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
        }

        native.AngularVelocity = angular;
        KinematicMoveActive = true;
    }

    private void ClampAngularVelocity(PhysicsBody body)
    {
        Vector3 angular = body.Native.AngularVelocity;
        var speed = angular.Length();
        if (speed > maxAngularVelocity && speed > 0f)
        {
            body.Native.AngularVelocity = angular * (maxAngularVelocity / speed);
        }
    }

    private static Vector3 ApplyInverseInertia(PhysicsBody body, Vector3 worldImpulse)
    {
        var native = body.Native;
        JQuaternion orientation = native.Orientation;
        JVector impulse = worldImpulse;
        var local = JVector.ConjugatedTransform(impulse, orientation);
        var inverseInertia = native.InverseInertia;
        local = JVector.Transform(local, inverseInertia);
        return JVector.Transform(local, orientation);
    }

    private void MarkPending() => hasPending = true;

    /// <summary>Forgets every gathered force and move, for a body put back at rest.</summary>
    internal void DropPending() => ClearPending();

    private void ClearPending()
    {
        pendingForce = pendingImpulse = pendingAcceleration = pendingVelocityChange = Vector3.Zero;
        pendingTorque = pendingAngularImpulse = pendingAngularAcceleration = pendingAngularVelocityChange = Vector3.Zero;
        hasPending = false;
        hasMovePosition = false;
        hasMoveRotation = false;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
