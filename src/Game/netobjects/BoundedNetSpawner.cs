using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;

namespace Quillfrost.NetObjects;

/// <summary>
/// A networked spawner whose spawned props stay inside its box: each new prop's simulation entity gets a movement
/// bound in the spawner's frame, which the simulation's movement-bound system applies on the prop's host. Main
/// thread only.
/// </summary>
[ContentType]
public sealed class BoundedNetSpawner : NetSpawner
{
    public BoxCollider? bound;

    protected override void Awake()
    {
        base.Awake();
        if (bound is not null)
        {
            bound.Center = Vector3.Zero;
        }
    }

    protected override void OnAddProp_RPC(PropShell prop)
    {
        if (bound is null || Engine.Entities.Systems.World.DefaultWorld is not { } world || !world.EntityManager.Exists(prop.UCSEntity))
        {
            return;
        }

        var bounds = bound.Bounds;
        bounds.Center = Vector3.Zero;
        IPropEntity.Current?.Bound(world.EntityManager, prop.UCSEntity, Transform.WorldToLocalMatrix, Transform.LocalToWorldMatrix, bounds);
    }
}
