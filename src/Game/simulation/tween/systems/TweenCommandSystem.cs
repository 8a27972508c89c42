using Engine.Entities.CommandBuffers;
using Engine.Entities.Core;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Logging;

namespace Quillfrost.Simulation;

/// <summary>
/// Pauses, resumes and stops tweens by tag for the <see cref="Tween"/> API, holds the completion callbacks and runs
/// them: each frame, for every finished tween (tagged <see cref="TweenComplete"/>) with a registered callback, in
/// query order, the entry is removed and then the callback is called once, before finished tweens are destroyed
/// in the same frame. A callback that throws is logged with its entity and the next one still runs. Entries of
/// entities destroyed by anyone else are purged each frame before the callbacks run, so they never reach the tween
/// that reuses the index. Main thread; callbacks run on the main thread and may use the whole API.
/// <para>
/// Commands are recorded against the tweens' state at the call into the buffer of
/// <see cref="TweenCommandBufferSystem"/>, which plays them back at the start of the group's next run: a command
/// issued between frames has taken effect before the tween systems run next; a resume issued before the pause was
/// played back finds nothing paused yet. Tag −1 reaches every tween; finished tweens are never reached.
/// </para>
/// </summary>
[UpdateInGroup(typeof(TweenSystems))]
[UpdateBefore(typeof(TweenEraseSystem))]
public sealed class TweenCommandSystem : SystemBase
{
    /// <summary>The tag that reaches every tween.</summary>
    public const int AllTags = -1;

    private readonly EntityCallbacks<Action> callbacks = new("tween completion callback");
    private readonly List<Entity> finished = [];
    private EntityCommandBufferSystem commands = null!;
    private EntityQuery allTweens = null!;
    private EntityQuery playingTweens = null!;
    private EntityQuery pausedTweens = null!;
    private EntityQuery completeCallbacks = null!;

    /// <summary>The number of registered completion callbacks (tests and diagnostics).</summary>
    public int CallbackCount => callbacks.Count;

    /// <summary>Records <see cref="TweenComplete"/> for every unfinished tween of <paramref name="tag"/> (−1: all); main thread.</summary>
    public void StopTween(int tag) => RecordForTag<TweenComplete>(allTweens, tag, add: true);

    /// <summary>Records <see cref="TweenPaused"/> for every running tween of <paramref name="tag"/> (−1: all); main thread.</summary>
    public void PauseTween(int tag) => RecordForTag<TweenPaused>(playingTweens, tag, add: true);

    /// <summary>Records the removal of <see cref="TweenPaused"/> from every paused, unfinished tween of <paramref name="tag"/> (−1: all); main thread.</summary>
    public void UnPauseTween(int tag) => RecordForTag<TweenPaused>(pausedTweens, tag, add: false);

    /// <summary>
    /// Registers the completion callback of <paramref name="entity"/> and adds <see cref="TweenCompleteCallback"/>
    /// {index} to it at once. A second registration for the same entity (or one for an entity that does not exist) is
    /// refused with a warning and answers false; the first callback stays. Main thread.
    /// </summary>
    public bool AddCompleteCallback(Entity entity, Action callback)
    {
        if (!callbacks.Add(EntityManager, entity, callback))
        {
            return false;
        }

        EntityManager.AddComponent(entity, new TweenCompleteCallback { Value = entity.Index });
        return true;
    }

    /// <summary>True when <paramref name="entity"/> has a completion callback waiting (tests and diagnostics).</summary>
    public bool HasCompleteCallback(Entity entity) => callbacks.Contains(entity);

    /// <inheritdoc />
    protected override void OnCreate()
    {
        commands = World.GetOrCreateSystem<TweenCommandBufferSystem>();
        allTweens = GetEntityQuery(ComponentType.ReadOnly<TweenTag>(), ComponentType.Exclude<TweenComplete>());
        playingTweens = GetEntityQuery(
            ComponentType.ReadOnly<TweenTag>(), ComponentType.Exclude<TweenPaused>(), ComponentType.Exclude<TweenComplete>());
        pausedTweens = GetEntityQuery(
            ComponentType.ReadOnly<TweenTag>(), ComponentType.ReadOnly<TweenPaused>(), ComponentType.Exclude<TweenComplete>());
        completeCallbacks = GetEntityQuery(ComponentType.ReadOnly<TweenCompleteCallback>(), ComponentType.ReadOnly<TweenComplete>());
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        callbacks.Purge(EntityManager);
        if (completeCallbacks.IsEmpty)
        {
            return;
        }

        // Callbacks may change entities (new tweens, destroyed ones), so the finished ones are taken first.
        finished.Clear();
        foreach (var chunk in completeCallbacks.Chunks)
        {
            foreach (var entity in chunk.Entities)
            {
                finished.Add(entity);
            }
        }

        foreach (var entity in finished)
        {
            if (!EntityManager.Exists(entity))
            {
                // Destroyed by an earlier callback of this frame: it never runs.
                callbacks.Remove(entity);
                continue;
            }

            if (!callbacks.Take(entity, out var callback))
            {
                continue;
            }

            try
            {
                callback();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"The completion callback of tween {entity} failed; the next callback runs");
            }
        }

        finished.Clear();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => callbacks.Clear();

    private void RecordForTag<TTag>(EntityQuery query, int tag, bool add)
        where TTag : unmanaged
    {
        if (query.IsEmpty)
        {
            return;
        }

        EntityCommandBuffer buffer = default;
        foreach (var chunk in query.Chunks)
        {
            var tags = chunk.GetComponents<TweenTag>();
            var entities = chunk.Entities;
            for (int i = 0; i < entities.Length; i++)
            {
                if (tag != AllTags && tags[i].Value != tag)
                {
                    continue;
                }

                if (!buffer.IsCreated)
                {
                    buffer = commands.CreateCommandBuffer();
                }

                if (add)
                {
                    buffer.AddComponent<TTag>(entities[i]);
                }
                else
                {
                    buffer.RemoveComponent<TTag>(entities[i]);
                }
            }
        }
    }
}
