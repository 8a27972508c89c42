using System.Numerics;
using Engine.Physics;

namespace Quillfrost.Simulation;

/// <summary>
/// A force request for the body of an entity's object: the rigid-body force applicator applies it in the next
/// physics step (a move to <see cref="forceToApply"/> when <see cref="isMove"/> is set, otherwise a force in the
/// body's own axes with <see cref="mode"/>) and clears it. A request written again before that replaces it; a zero
/// vector is no request.
/// </summary>
public struct RigidbodyForce
{
    public bool isMove;

    /// <summary>Kept with the request; the applicator does not read it.</summary>
    public bool resetVelocity;

    public ForceMode mode;

    public Vector3 forceToApply;
}
