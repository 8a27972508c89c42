using Engine.Entities.Core;
using Engine.Entities.Queries;
using Engine.Entities.Systems;

namespace Quillfrost.Simulation;

/// <summary>
/// Runs the melee attack callbacks that the object side registered per entity, for the entities whose
/// <see cref="DoAttack"/> the attack decision raised in the previous frame, with the first target and the attack's
/// setting index; then removes every <see cref="DoAttack"/>. Main thread, before the attack decision.
/// </summary>
[UpdateInGroup(typeof(ActionSystems))]
[UpdateBefore(typeof(AttackSystem))]
public sealed class AttackCallBackSystem : AttackRequestCallbackSystem<AttackCallback>
{
    private protected override ComponentType RequestType => ComponentType.ReadOnly<DoAttack>();

    private protected override int AttackIdOf(in ArchetypeChunk chunk, int row) => chunk.GetComponents<DoAttack>()[row].attackId;

    private protected override void Invoke(AttackCallback callback, Entity entity, uint targetPropId, int attackId) =>
        callback(entity, targetPropId, attackId);
}
