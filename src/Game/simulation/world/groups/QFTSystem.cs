using Engine.Entities.CommandBuffers;
using Engine.Entities.Systems;

namespace Quillfrost.Simulation;

/// <summary>
/// The enemies' group: sensing, facing, area search, targeting, movement, attack decisions and the fuzzy scoring,
/// after this frame's poses were copied in and before the platform's transform group. No behaviour of its own.
/// </summary>
[UpdateBefore(typeof(TransformSystemGroup))]
public sealed class QFTSystem : ComponentSystemGroup
{
    /// <summary>
    /// The command-buffer system that plays back what this group's systems record: the end-of-simulation one, after
    /// the whole frame's simulation and before the next frame's run of this group. A tag recorded in frame N is
    /// therefore seen by every system from frame N + 1 on. A job that records into one of its buffers hands its
    /// handle to <see cref="EntityCommandBufferSystem.AddJobHandleForProducer"/>. Main thread.
    /// </summary>
    public static EntityCommandBufferSystem CommandBuffers(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrCreateSystem<EndSimulationEntityCommandBufferSystem>();
    }
}
