using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Entities.Core;
using Engine.Physics;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Simulation;

/// <summary>
/// The components of a prop's simulation entity, as the shell's life of the prop adds and removes them: the world
/// pose, the prop id (and for a monster the spatial hash), the team tag, the host tag, the movement bound. Main thread
/// only.
/// </summary>
public sealed class PropEntity : IPropEntity
{
    /// <summary>The one instance, installed as <see cref="IPropEntity.Current"/>.</summary>
    public static readonly PropEntity Instance = new();

    private PropEntity()
    {
    }

    // The game is one assembly: the simulation installs its side of the props as the assembly loads, so every prop,
    // in the program or in a test rig, gets the same entity whichever start made the world.
#pragma warning disable CA2255 // Only this assembly's own shells read the registration.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => IPropEntity.Current = Instance;

    /// <inheritdoc />
    public void Placed(EntityManager manager, Entity entity, Vector3 position, Quaternion rotation) =>
        manager.AddComponent(entity, new ManualWorldPosition { Position = position, Rotation = rotation });

    /// <inheritdoc />
    public void Identify(EntityManager manager, Entity entity, PROP_TYPE type, uint propId)
    {
        if (type == PROP_TYPE.PROP_NPC)
        {
            manager.AddComponent(entity, new HashedPosition { byType = new HashType { layer = 0, CellRadius = 5f } });
        }

        manager.AddComponent(entity, new ECSPropShell { propId = propId });
    }

    /// <inheritdoc />
    public void JoinTeam(EntityManager manager, Entity entity, Teams team)
    {
        if (team == Teams.TEAM_ENEMY)
        {
            manager.AddComponent<TeamEnemy>(entity);
        }
        else if (team == Teams.TEAM_PLAYER)
        {
            manager.AddComponent<TeamPlayer>(entity);
        }
    }

    /// <inheritdoc />
    public void Hosted(EntityManager manager, Entity entity, bool hosted)
    {
        if (hosted)
        {
            manager.AddComponent<IsHost>(entity);
        }
        else
        {
            manager.RemoveComponent<IsHost>(entity);
        }
    }

    /// <inheritdoc />
    public void Killed(EntityManager manager, Entity entity)
    {
        manager.RemoveComponent<HashedPosition>(entity);
        manager.RemoveComponent<ManualWorldPosition>(entity);
    }

    /// <inheritdoc />
    public void Revived(EntityManager manager, Entity entity, PROP_TYPE type, Vector3 position, Quaternion rotation)
    {
        // The types whose entity the shell gives a pose when it registers the prop.
        if (type is not (PROP_TYPE.PROP_AVATAR or PROP_TYPE.PROP_NPC or PROP_TYPE.PROP_ITEM))
        {
            return;
        }

        if (!manager.HasComponent<ManualWorldPosition>(entity))
        {
            manager.AddComponent(entity, new ManualWorldPosition { Position = position, Rotation = rotation });
        }

        if (type == PROP_TYPE.PROP_NPC && !manager.HasComponent<HashedPosition>(entity))
        {
            manager.AddComponent(entity, new HashedPosition { byType = new HashType { layer = 0, CellRadius = 5f } });
        }
    }

    /// <inheritdoc />
    public void Bound(EntityManager manager, Entity entity, Matrix4x4 worldToLocal, Matrix4x4 localToWorld, Bounds box) =>
        manager.AddComponent(entity, new MovementBound { worldToLocalMatrix = worldToLocal, localToWorldMatrix = localToWorld, bound = box });
}
