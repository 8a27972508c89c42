using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Systems;
using Engine.Physics;

namespace Engine.Entities.Physics;

/// <summary>
/// The physics layer's batched ray cast, as entity systems call it: schedule all rays of a frame at once after a
/// job that filled the commands, then complete the returned handle on the main thread. Implemented by the physics
/// layer and installed in <see cref="World.Raycaster"/>; <see cref="ParallelBatchRaycaster"/> does the job side for
/// a caster that can answer one ray at a time from any thread.
/// </summary>
public interface IBatchRaycaster
{
    /// <summary>
    /// Casts <c>commands[i]</c> into <c>results[i]</c> (the first hit, or the empty hit) for every i, after
    /// <paramref name="dependency"/>, spreading at least <paramref name="minCommandsPerJob"/> commands over each
    /// worker job. Main thread; the arrays stay owned by the caller and must live until the handle completes.
    /// </summary>
    JobHandle ScheduleBatch(NativeArray<RaycastCommand> commands, NativeArray<RaycastHit> results, int minCommandsPerJob, JobHandle dependency);
}

/// <summary>Answers one ray. Implementations used through <see cref="ParallelBatchRaycaster"/> must be safe to call from several worker threads while the physics world is not stepping.</summary>
public interface IRaycastQuery
{
    /// <summary>The first hit of <paramref name="command"/>, or false (and the empty hit) when it hits nothing.</summary>
    bool Raycast(in RaycastCommand command, out RaycastHit hit);
}
