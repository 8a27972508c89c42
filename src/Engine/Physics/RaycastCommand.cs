using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// One ray of a batched ray cast (<see cref="PhysicsWorld.RaycastBatch"/>): from <see cref="From"/> along
/// <see cref="Direction"/> (normalised by the caster) for <see cref="Distance"/> units, against the layers set in
/// <see cref="LayerMask"/> (bit n: layer n). A plain record, so jobs can fill arrays of it.
/// </summary>
public struct RaycastCommand
{
    /// <summary>Start of the ray, world space.</summary>
    public Vector3 From;

    /// <summary>Direction of the ray; need not be unit length. A zero direction hits nothing.</summary>
    public Vector3 Direction;

    /// <summary>Length of the ray; infinity for no limit.</summary>
    public float Distance;

    /// <summary>Layers that can be hit.</summary>
    public int LayerMask;

    /// <summary>
    /// Hits this command keeps, at most the batch's hits per command; 0 means as many as the batch allows. The
    /// hits come nearest first.
    /// </summary>
    public int MaxHits;

    /// <summary>Whether trigger colliders count.</summary>
    public QueryTriggerInteraction HitTriggers;

    /// <summary>A ray from <paramref name="from"/> along <paramref name="direction"/> keeping the first hit.</summary>
    public RaycastCommand(Vector3 from, Vector3 direction, float distance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        From = from;
        Direction = direction;
        Distance = distance;
        LayerMask = layerMask;
        MaxHits = 1;
        HitTriggers = QueryTriggerInteraction.UseGlobal;
    }
}
