using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Physics;

namespace Engine.Physics;

/// <summary>
/// The entity runtime's batched ray cast over a physics world: scheduling brings the world up to date on the main
/// thread, then the rays run as a parallel job on the workers. Install it with
/// <c>entityWorld.Raycaster = physicsWorld.BatchRaycaster</c>. The batch's job is handed to the world, which completes
/// it before it steps or changes, so nothing the main thread does meanwhile can change the world under the rays.
/// </summary>
internal sealed class PhysicsBatchRaycaster(PhysicsWorld world) : IBatchRaycaster
{
    private readonly ParallelBatchRaycaster jobs = new(world);

    public JobHandle ScheduleBatch(NativeArray<RaycastCommand> commands, NativeArray<RaycastHit> results, int minCommandsPerJob, JobHandle dependency)
    {
        world.PrepareQueries();
        var job = jobs.ScheduleBatch(commands, results, minCommandsPerJob, dependency);
        world.TrackQueryJob(job);
        return job;
    }
}
