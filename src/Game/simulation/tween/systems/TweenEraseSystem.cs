using Engine.Entities.Core;
using Engine.Entities.Queries;
using Engine.Entities.Systems;

namespace Quillfrost.Simulation;

/// <summary>
/// Destroys finished tween entities (those tagged <see cref="TweenComplete"/>, unless they carry
/// <see cref="TweenNoAutoRemove"/>), after the hit and completion callbacks of the frame ran. Only the entity goes:
/// for a scene-object tween that is the linked entity, never the object. Main thread.
/// </summary>
[UpdateInGroup(typeof(TweenSystems))]
[UpdateBefore(typeof(TweenCompleteSystem))]
public sealed class TweenEraseSystem : SystemBase
{
    private EntityQuery completed = null!;

    /// <inheritdoc />
    protected override void OnCreate() => completed = GetEntityQuery(
        ComponentType.ReadOnly<TweenComplete>(),
        ComponentType.Exclude<TweenNoAutoRemove>());

    /// <inheritdoc />
    protected override void OnUpdate() => EntityManager.DestroyEntity(completed);
}
