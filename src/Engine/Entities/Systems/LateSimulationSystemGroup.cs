using Engine.Entities.CommandBuffers;

namespace Engine.Entities.Systems;

/// <summary>
/// The late-simulation group: the last group of the simulation, for work that must see every other system's
/// result of the frame (copying entity poses back to scene objects). Its commands are played back right after it.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup), OrderLast = true)]
[UpdateBefore(typeof(EndSimulationEntityCommandBufferSystem))]
public sealed class LateSimulationSystemGroup : ComponentSystemGroup
{
}
