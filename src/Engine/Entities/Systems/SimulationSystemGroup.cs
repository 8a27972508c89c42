using Engine.Entities.CommandBuffers;

namespace Engine.Entities.Systems;

/// <summary>
/// The world's root group, updated once per frame by <see cref="World.Update"/>. Systems without an
/// <see cref="UpdateInGroupAttribute"/> belong here. It ends with the <see cref="LateSimulationSystemGroup"/> and
/// then the <see cref="EndSimulationEntityCommandBufferSystem"/>, which plays back the frame's deferred commands.
/// </summary>
[DisableAutoCreation]
public sealed class SimulationSystemGroup : ComponentSystemGroup
{
}
