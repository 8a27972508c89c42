using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Physics;

namespace Engine.Physics;

/// <summary>
/// The entity runtime's batched ray cast over a physics world: scheduling brings the world up to date on the main
/// thread, then the rays run as a parallel job on the workers. Install it with
/// <c>entityWorld.Raycaster = physicsWorld.BatchRaycaster</c>. The physics world must not step or change while a
/// batch is in flight; complete the handle before the next fixed step.
/// </summary>
internal sealed class PhysicsBatchRaycaster(PhysicsWorld world) : IBatchRaycaster
{
    private readonly ParallelBatchRaycaster jobs = new(world);

    public JobHandle ScheduleBatch(NativeArray<RaycastCommand> commands, NativeArray<RaycastHit> results, int minCommandsPerJob, JobHandle dependency)
    {
        world.PrepareQueries();
        return jobs.ScheduleBatch(commands, results, minCommandsPerJob, dependency);
    }
}
