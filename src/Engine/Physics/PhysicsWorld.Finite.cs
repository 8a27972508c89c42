using System.Numerics;
using Engine.Logging;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A speed, in world units per second, that no body of a game reaches: a body faster than this (or with any
    /// non-finite number in its state) left the numbers the engine can work with, and its next steps would carry
    /// infinities into its contacts and joints. Far above any shot, fall or explosion.
    /// </summary>
    internal const float MaxSpeed = 1e5f;

    /// <summary>Bodies put back at rest since the world was made; tests read it.</summary>
    internal int BodiesPutBack { get; private set; }

    /// <summary>
    /// Whether the engine body's pose and velocities are finite and its speeds within <see cref="MaxSpeed"/> (and
    /// its turning within the same figure in radians per second).
    /// </summary>
    internal static bool HasSaneState(PhysicsBody body)
    {
        var native = body.Native;
        Vector3 position = native.Position;
        Quaternion orientation = native.Orientation;
        Vector3 velocity = native.Velocity;
        Vector3 angular = native.AngularVelocity;
        return IsFinite(position) && IsFinite(orientation)
            && velocity.LengthSquared() <= MaxSpeed * MaxSpeed
            && angular.LengthSquared() <= MaxSpeed * MaxSpeed;
    }

    /// <summary>
    /// A body whose state left the numbers (see <see cref="HasSaneState"/>) goes back to its transform's pose, the
    /// last the step wrote, at rest, with its gathered forces dropped, its contacts forgotten and its joints made
    /// anew; the step goes on for every other body. Told about once per body. A transform whose own pose is not
    /// finite is put at the origin.
    /// </summary>
    private void PutBack(PhysicsBody body)
    {
        var transform = body.Transform;
        Vector3 position = transform.Position;
        Quaternion rotation = transform.Rotation;
        if (!IsFinite(position) || !IsFinite(rotation))
        {
            (position, rotation) = (Vector3.Zero, Quaternion.Identity);
            transform.SetPositionAndRotation(position, rotation);
        }

        var native = body.Native;
        Vector3 speed = native.Velocity;
        native.Velocity = JVector.Zero;
        native.AngularVelocity = JVector.Zero;

        // The engine keeps the velocity changes of its last step and only works them out again when a force acts,
        // so a change that is not a number would come back into every later step.
        ref var data = ref native.Data;
        data.DeltaVelocity = JVector.Zero;
        data.DeltaAngularVelocity = JVector.Zero;
        native.Position = position + Vector3.Transform(body.Com, rotation);
        native.Orientation = rotation;
        body.Owner?.DropPending();

        // The contacts and joints it took part in carry what the step worked out from its numbers, and would hand
        // it back at the next step: the contacts start afresh and the joints take hold again at the poses now.
        native.ClearContactCache();
        for (var i = 0; i < body.Joints.Count; i++)
        {
            MarkJointPending(body.Joints[i]);
        }

        body.Stamp = transform.ChainStamp();
        BodiesPutBack++;
        if (!body.PutBackLogged)
        {
            body.PutBackLogged = true;
            Log.Warning($"Physics: the body of '{transform.SceneObject.Name}' left finite numbers in a step (speed {speed.Length()}); it is put back at its last pose, at rest (further ones of this body are not told)");
        }
    }

    /// <summary>
    /// A transform pose about to be handed to an engine body that is not finite (a pooled figure reused after its
    /// bones were broken, say): the transform takes the body's own pose back, or the origin when that is not finite
    /// either, and answers false; the engine's setters would refuse it. Told about once per body.
    /// </summary>
    internal static bool TakeFinitePose(PhysicsBody body, Vector3 center, Quaternion rotation)
    {
        if (IsFinite(center) && IsFinite(rotation))
        {
            return true;
        }

        var native = body.Native;
        Vector3 origin = body.OriginPosition;
        Quaternion own = native.Orientation;
        if (!IsFinite(origin) || !IsFinite(own))
        {
            (origin, own) = (Vector3.Zero, Quaternion.Identity);
            native.Position = Vector3.Transform(body.Com, own);
            native.Orientation = own;
        }

        native.Velocity = JVector.Zero;
        native.AngularVelocity = JVector.Zero;
        body.Transform.SetPositionAndRotation(origin, own);
        body.Stamp = body.Transform.ChainStamp();
        if (!body.PutBackLogged)
        {
            body.PutBackLogged = true;
            Log.Warning($"Physics: the transform of '{body.Transform.SceneObject.Name}' holds a pose that is not finite; it takes the body's last finite pose instead (further ones of this body are not told)");
        }

        return false;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
