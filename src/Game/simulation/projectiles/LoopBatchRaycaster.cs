using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Physics;
using Engine.Physics;
using Engine.Runtime;

namespace Quillfrost.Simulation;

/// <summary>
/// The simulation world's batched ray cast: the physics world of the engine loop the simulation was made on, reached
/// only when the first batch is cast, so a world without projectiles never makes a physics world. Main thread.
/// </summary>
internal sealed class LoopBatchRaycaster(EngineLoop loop) : IBatchRaycaster
{
    /// <inheritdoc />
    public JobHandle ScheduleBatch(NativeArray<RaycastCommand> commands, NativeArray<RaycastHit> results, int minCommandsPerJob, JobHandle dependency) =>
        loop.PhysicsWorld.BatchRaycaster.ScheduleBatch(commands, results, minCommandsPerJob, dependency);
}
