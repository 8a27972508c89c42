using System.Numerics;
using Engine.Entities.Mathematics;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>A position and a rotation: the key poses of the sword-fight AIs' wrist moves.</summary>
public readonly record struct WristPose(Vector3 position, Quaternion rotation)
{
    /// <summary>The world pose of a transform.</summary>
    public static WristPose Of(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new WristPose(transform.Position, transform.Rotation);
    }

    /// <summary>Straight from one position to the other and along the shorter arc between the turns, by u from 0 to 1.</summary>
    public static WristPose Lerp(WristPose from, WristPose to, float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        return new WristPose(Vector3.Lerp(from.position, to.position, u), VectorMath.Slerp(from.rotation, to.rotation, u));
    }
}
