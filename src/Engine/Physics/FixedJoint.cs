using System.Numerics;
using Engine.Assets;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JJoint = Jitter2.Dynamics.Constraints.Joint;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Engine.Physics;

/// <summary>
/// Holds two bodies (or a body and the world) in the relative pose they had when the joint took hold, like a weld.
/// See <see cref="Joint"/> for breaking. Main thread.
/// </summary>
[ContentType]
public sealed class FixedJoint : Joint
{
    private WeldJoint? weld;

    internal override JJoint CreateNative(JWorld world, JRigidBody body1, JRigidBody body2, JVector anchorWorld)
    {
        weld = new WeldJoint(world, body1, body2, anchorWorld);
        return weld;
    }

    internal override void ReadImpulses(out Vector3 linear, out Vector3 angular)
    {
        if (weld is null || !weld.BallSocket.IsValid)
        {
            linear = Vector3.Zero;
            angular = Vector3.Zero;
            return;
        }

        linear = weld.BallSocket.Impulse;
        angular = weld.FixedAngle.Impulse;
    }
}
