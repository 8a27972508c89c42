using System.Numerics;
using Engine.Runtime;

namespace Quillfrost.Characters;

public abstract partial class QftMotion
{
    private const float RadiansToDegrees = 57.29578f;

    // The squared sideways length of a unit direction below which it counts as straight up or down (about 0.006°).
    private const float HorizontalCrumb = 1e-8f;

    // The squared distance from the frame's origin below which a point counts as on it (a hundredth of a millimetre).
    private const float OriginCrumb = 1e-10f;

    /// <summary>
    /// Movement mode 1: the prop's path agent moves the monster at the speed the animation asks for (the prop's
    /// mapped speed of the phase, else the movement's own speed); the movement delta becomes zero, the turn stays.
    /// Nothing without a prop.
    /// </summary>
    protected void AnimationDeltaAgentSpeed(float deltaTime, int updateIndex, ref Vector3 movementDelta, ref Quaternion rotationDelta, int phase) =>
        FindProp()?.RootMotionAgentSpeed(ref movementDelta, ref rotationDelta, updateIndex, deltaTime, phase);

    /// <summary>Movement mode 2: the prop's path agent stands still; the deltas stay as they are. Nothing without a prop.</summary>
    protected void AnimationDeltaAbs(float deltaTime, ref Vector3 movementDelta, ref Quaternion rotationDelta) =>
        FindProp()?.RootMotionAbs(ref movementDelta, ref rotationDelta, deltaTime);

    /// <summary>
    /// The step of the mode-2 motions that move the monster themselves: the controller's animation movement of this
    /// update, turned from the character's frame into the world by the prop's root rotation, moves the prop (host
    /// only) with no turn and no teleport; with <paramref name="nearMesh"/> the path agent follows only when the
    /// navigation mesh lies within one unit. Nothing without a prop.
    /// </summary>
    protected void MoveByAnimation(bool nearMesh)
    {
        if (Controller is not { } controller || FindProp() is not { } prop)
        {
            return;
        }

        var world = Vector3.Transform(controller.RootMotionMovement, prop.RootTransform.Rotation);
        prop.Move(world, Quaternion.Identity, nearMesh, false);
    }

    /// <summary>The hit-direction parameter of a hit point, in the frame of this motion's controller.</summary>
    /// <remarks>
    /// The frame is the character transform, which the path agent walks and the locomotion turns; the controller's
    /// own object stays where the prop was spawned.
    /// </remarks>
    protected int HitDirectionParameter(Vector3 hitPoint) => Controller is { } controller ? HitDirection(controller.CharacterTransform, hitPoint) : 0;

    /// <summary>
    /// Where a hit came from, in whole degrees about the frame's up axis (−180 to 180): 0 straight ahead (and for a
    /// point at the origin or straight above or below it), positive toward the frame's right, ±180 straight behind.
    /// The fraction is dropped toward zero.
    /// </summary>
    public static int HitDirection(Transform frame, Vector3 hitPoint)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var local = frame.InverseTransformPoint(hitPoint);

        // A point at the origin or straight above or below it has no bearing; the rounding of the frame's
        // transform would otherwise leave a crumb of sideways offset that turns into any angle.
        if (local.LengthSquared() < OriginCrumb)
        {
            return 0;
        }

        var direction = Vector3.Normalize(local);
        if ((direction.X * direction.X) + (direction.Z * direction.Z) < HorizontalCrumb)
        {
            return 0;
        }

        var forward = Vector3.UnitZ;
        float angle = MathF.Atan2(Vector3.Dot(Vector3.UnitY, Vector3.Cross(forward, direction)), Vector3.Dot(forward, direction)) * RadiansToDegrees;
        if (MathF.Abs(angle) < 0.0001f || !float.IsFinite(angle))
        {
            angle = 0f;
        }

        return (int)angle;
    }
}
