using System.Numerics;
using Engine;
using Engine.Entities;

namespace Quillfrost.Characters;

/// <summary>A position and a rotation, as the sword-fight AIs key their wrist's moves.</summary>
public readonly record struct Pose(Vector3 position, Quaternion rotation)
{
    /// <summary>The world pose of a transform.</summary>
    public static Pose Of(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new Pose(transform.Position, transform.Rotation);
    }

    /// <summary>Straight from one position to the other and along the shorter arc between the turns, by u from 0 to 1.</summary>
    public static Pose Lerp(Pose from, Pose to, float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        return new Pose(Vector3.Lerp(from.position, to.position, u), VectorMath.Slerp(from.rotation, to.rotation, u));
    }
}
