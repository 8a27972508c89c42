using System.Numerics;

namespace Engine.Physics;

/// <summary>One query of a batched sphere overlap (<see cref="PhysicsWorld.OverlapSphereBatch"/>).</summary>
public struct OverlapSphereCommand
{
    public Vector3 Center;

    public float Radius;

    public int LayerMask;

    /// <summary>Whether trigger colliders count.</summary>
    public QueryTriggerInteraction HitTriggers;

    public OverlapSphereCommand(Vector3 center, float radius, int layerMask = Physics.AllLayers)
    {
        Center = center;
        Radius = radius;
        LayerMask = layerMask;
        HitTriggers = QueryTriggerInteraction.UseGlobal;
    }
}
