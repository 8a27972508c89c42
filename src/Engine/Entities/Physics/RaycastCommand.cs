using System.Numerics;

namespace Engine.Entities;

/// <summary>
/// One ray of a batched ray cast: from <see cref="From"/> along <see cref="Direction"/> (normalised by the caster)
/// for <see cref="Distance"/> world units, against the physics layers set in <see cref="LayerMask"/> (bit n: layer
/// n), keeping at most <see cref="MaxHits"/> hits (the casts here use 1: the first hit along the ray).
/// </summary>
public struct RaycastCommand
{
    /// <summary>Start of the ray, world space.</summary>
    public Vector3 From;

    /// <summary>Direction of the ray; need not be unit length.</summary>
    public Vector3 Direction;

    /// <summary>Length of the ray.</summary>
    public float Distance;

    /// <summary>Layers that can be hit.</summary>
    public int LayerMask;

    /// <summary>Hits kept per ray.</summary>
    public int MaxHits;

    /// <summary>A ray from <paramref name="from"/> along <paramref name="direction"/> keeping the first hit.</summary>
    public RaycastCommand(Vector3 from, Vector3 direction, float distance, int layerMask)
    {
        From = from;
        Direction = direction;
        Distance = distance;
        LayerMask = layerMask;
        MaxHits = 1;
    }
}
