using Engine.Entities.Core;
using Engine.Entities.Queries;
using Engine.Entities.Systems;

namespace Quillfrost.Simulation;

/// <summary>
/// Runs the range attack callbacks that the object side registered per entity, for the entities whose
/// <see cref="DoRangeAttack"/> the range decision raised in the previous frame, with the first target; then removes
/// every <see cref="DoRangeAttack"/> of an entity that has a target buffer. A range attacker without a target buffer
/// keeps its request, so it never attacks again. Main thread, before the range decision.
/// </summary>
[UpdateInGroup(typeof(ActionSystems))]
[UpdateBefore(typeof(RangeAttackSystem))]
public sealed class RangeAttackCallBackSystem : AttackRequestCallbackSystem<RangeAttackCallback>
{
    private protected override ComponentType RequestType => ComponentType.ReadOnly<DoRangeAttack>();

    private protected override int AttackIdOf(in ArchetypeChunk chunk, int row) => 0;

    private protected override void Invoke(RangeAttackCallback callback, Entity entity, uint targetPropId, int attackId) =>
        callback(entity, targetPropId);
}
