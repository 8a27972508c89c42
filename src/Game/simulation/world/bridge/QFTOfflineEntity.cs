using Engine.Assets;
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.NetObjects;

namespace Quillfrost.Simulation;

/// <summary>
/// The bridge of an object that is not a networked prop: while the object is enabled it owns a plain entity (no
/// components, not linked to the object) onto which the active authoring components of its hierarchy were
/// converted. Each enabling makes a new entity; disabling destroys it, except while the application quits (the
/// world goes with the application). The entity carries no pose unless an authoring component adds one. Main thread.
/// </summary>
[ContentType]
public sealed class QFTOfflineEntity : Component, IObjectEntity
{
    private readonly List<IConvertToEntity> authoring = [];
    private Entity ucsEntity = Entity.Null;
    private World? entityWorld;
    private bool quitting;

    /// <summary>The object's entity while it is enabled, else <see cref="Entity.Null"/>.</summary>
    public Entity UCSEntity => ucsEntity;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (World.DefaultWorld is not { } world)
        {
            return;
        }

        var manager = world.EntityManager;
        entityWorld = world;
        ucsEntity = manager.CreateEntity();
        AuthoringConversion.ConvertAll(SceneObject, ucsEntity, manager, authoring, prop: null);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (quitting)
        {
            return;
        }

        // The entity belongs to the world it was made in; a world made since (a new start in the same process)
        // may have given its index to another entity.
        if (entityWorld is not null && ReferenceEquals(entityWorld, World.DefaultWorld) && entityWorld.EntityManager.Exists(ucsEntity))
        {
            entityWorld.EntityManager.DestroyEntity(ucsEntity);
        }

        entityWorld = null;
        ucsEntity = Entity.Null;
    }

    /// <inheritdoc />
    protected override void OnApplicationQuit() => quitting = true;
}
