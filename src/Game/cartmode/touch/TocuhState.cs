using System.Numerics;
using Engine.Physics;

namespace Quillfrost.Cartmode;

/// <summary>
/// What one grabbing touch holds: the plane its motion counts in (normal <see cref="forwardVector"/>), the grab point
/// and depth, the finger's last points, its update times, the items (or, with none, the plain bodies) it controls and
/// the force it pushes them with each physics step. A value copied in and out of the touch map.
/// </summary>
public struct TocuhState
{
    public Vector3 forwardVector;

    public Vector3 upVector;

    public Vector3 startWorldPos;

    public float distanceToHit;

    public Vector3 movedInteractionWorldPos;

    public Vector3? previousInteractionWorldPos;

    public float nextUpdateTime;

    public float applyforceDelatTime;

    public float expireTime;

    public List<ControlledItem> controllingPOs;

    public List<Rigidbody> controllingRbs;

    public Vector3 forceToApply;
}
