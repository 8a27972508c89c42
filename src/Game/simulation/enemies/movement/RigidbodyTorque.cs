using System.Numerics;
using Engine.Physics;

namespace Quillfrost.Simulation;

/// <summary>
/// A torque request for the body of an entity's object: the rigid-body torque applicator adds it in the body's own
/// axes with <see cref="mode"/> in the next physics step and clears it. A zero vector is no request.
/// </summary>
public struct RigidbodyTorque
{
    public ForceMode mode;

    public Vector3 torqueToApply;
}
