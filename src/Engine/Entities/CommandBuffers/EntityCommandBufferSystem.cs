using Engine.Entities.Jobs;
using Engine.Entities.Systems;

namespace Engine.Entities.CommandBuffers;

/// <summary>
/// Plays back, at its fixed place in the frame, every command buffer that systems made with
/// <see cref="CreateCommandBuffer"/> since its last update, in the order they were made, after waiting for the jobs
/// registered with <see cref="AddJobHandleForProducer"/>. Its buffers are pooled, so recording every frame does not
/// allocate once they have grown to their working size.
/// </summary>
[AlwaysUpdateSystem]
public abstract class EntityCommandBufferSystem : SystemBase
{
    private readonly List<CommandBufferData> pending = [];
    private readonly Stack<CommandBufferData> pool = new();
    private JobHandle producers;

    /// <summary>A new buffer, played back at this system's next update; main thread.</summary>
    public EntityCommandBuffer CreateCommandBuffer()
    {
        var data = pool.Count > 0 ? pool.Pop() : new CommandBufferData();
        pending.Add(data);
        return new EntityCommandBuffer(data);
    }

    /// <summary>Makes playback wait for <paramref name="producer"/>, a job that records into one of this system's buffers; main thread.</summary>
    public void AddJobHandleForProducer(JobHandle producer) =>
        producers = JobHandle.CombineDependencies(producers, producer);

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        producers.Complete();
        producers = default;

        // Buffers made during playback (a command that makes a system record) wait for the next update.
        int count = pending.Count;
        for (int i = 0; i < count; i++)
        {
            var data = pending[i];
            data.Playback(EntityManager);
            data.Version++;
            pool.Push(data);
        }

        pending.RemoveRange(0, count);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        producers.Complete();
        foreach (var data in pending)
        {
            data.Free();
        }

        while (pool.Count > 0)
        {
            pool.Pop().Free();
        }

        pending.Clear();
    }
}
