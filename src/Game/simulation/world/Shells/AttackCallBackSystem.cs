using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Runs the scene-side melee attack callbacks of entities tagged for an attack, on the main thread. Its place in
/// the frame order is fixed here; until its behaviour joins it, it has no query and does nothing.
/// </summary>
[UpdateInGroup(typeof(ActionSystems))]
[UpdateBefore(typeof(AttackSystem))]
public sealed class AttackCallBackSystem : SystemBase
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
