using Engine.Entities.Systems;

namespace Engine.Entities.CommandBuffers;

/// <summary>
/// The end-of-simulation command-buffer system: the last system of the frame's simulation. Changes recorded into
/// its buffers during frame N are seen by every system from frame N + 1 on.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup), OrderLast = true)]
public sealed class EndSimulationEntityCommandBufferSystem : EntityCommandBufferSystem
{
}
