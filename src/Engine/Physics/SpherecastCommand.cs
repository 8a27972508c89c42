using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// One sphere sweep of a batched sphere cast (<see cref="PhysicsWorld.SpherecastBatch"/>): a sphere of
/// <see cref="Radius"/> moved from <see cref="Origin"/> along <see cref="Direction"/> for <see cref="Distance"/>
/// units, against the layers in <see cref="LayerMask"/>. Colliders the sphere already overlaps at the start are
/// not reported.
/// </summary>
public struct SpherecastCommand
{
    public Vector3 Origin;

    public float Radius;

    public Vector3 Direction;

    public float Distance;

    public int LayerMask;

    /// <summary>Whether trigger colliders count.</summary>
    public QueryTriggerInteraction HitTriggers;

    public SpherecastCommand(Vector3 origin, float radius, Vector3 direction, float distance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        Origin = origin;
        Radius = radius;
        Direction = direction;
        Distance = distance;
        LayerMask = layerMask;
        HitTriggers = QueryTriggerInteraction.UseGlobal;
    }
}
