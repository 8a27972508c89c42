using System.Reflection;
using Engine.Entities.CommandBuffers;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;

namespace Engine.Entities.Systems;

/// <summary>
/// A system: behaviour over the entities of one world, updated by its group once per frame on the main thread. A
/// main-thread system changes entities directly in <see cref="OnUpdate"/>; a job system schedules jobs with
/// <see cref="Dependency"/> as their input and assigns the result back, and the world orders those jobs against
/// every other system's jobs by the component types its queries and lookups declare.
/// <para>
/// A system runs in a frame only while it is <see cref="Enabled"/> and, when it made queries, at least one of them
/// matches an entity (all of the <see cref="RequireForUpdate"/> queries, when it named any); a system without
/// queries runs every frame. <see cref="OnStartRunning"/> is called when it starts running and
/// <see cref="OnStopRunning"/> once when it stops (disabled, no match, its group stopped, or destroyed).
/// </para>
/// </summary>
public abstract class SystemBase
{
    private readonly List<EntityQuery> queries = [];
    private readonly List<EntityQuery> required = [];
    private readonly List<int> reads = [];
    private readonly List<int> writes = [];
    private World? world;
    private CommandBufferData? postUpdate;
    private bool alwaysUpdate;

    /// <summary>The world this system belongs to; set before <see cref="OnCreate"/>.</summary>
    public World World => world ?? throw new InvalidOperationException("The system was not created by a world.");

    /// <summary>The world's entity manager.</summary>
    public EntityManager EntityManager => World.EntityManager;

    /// <summary>The world's time of the current update.</summary>
    public WorldTime Time => World.Time;

    /// <summary>The switch: a disabled system does not run (and is told once that it stopped). Main thread.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>True between the update in which the system started running and the one in which it stopped.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>The group that updates this system, if any.</summary>
    public ComponentSystemGroup? Group { get; internal set; }

    /// <summary>
    /// In <see cref="OnUpdate"/>: the jobs this system's jobs must wait for on entry; assign the handle of the
    /// last scheduled job on exit so that later systems and main-thread access wait for it.
    /// </summary>
    protected JobHandle Dependency { get; set; }

    /// <summary>
    /// A command buffer played back right after this system's update in the same frame (after its jobs finished).
    /// Main thread only; for parallel jobs use the writer of an <see cref="EntityCommandBufferSystem"/>.
    /// </summary>
    protected EntityCommandBuffer PostUpdateCommands => new(postUpdate ??= new CommandBufferData());

    /// <summary>Called once when the world creates the system; make queries and get other systems here.</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>Called in the first update in which the system runs after not running.</summary>
    protected virtual void OnStartRunning()
    {
    }

    /// <summary>The per-frame work; main thread.</summary>
    protected abstract void OnUpdate();

    /// <summary>Called once when the system stops running, before the update in which it would not run.</summary>
    protected virtual void OnStopRunning()
    {
    }

    /// <summary>Called once when the world destroys the system (after the stop notice, if it was running).</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>
    /// The query over <paramref name="types"/>, made on first call and returned again for the same types; it takes
    /// part in deciding whether the system runs, and its types order the system's jobs.
    /// </summary>
    protected EntityQuery GetEntityQuery(params ReadOnlySpan<ComponentType> types)
    {
        foreach (var existing in queries)
        {
            if (SameTypes(existing, types))
            {
                return existing;
            }
        }

        var query = EntityManager.CreateEntityQuery(types);
        queries.Add(query);
        foreach (int t in query.ReadTypes)
        {
            AddAccess(t, write: false);
        }

        foreach (int t in query.WriteTypes)
        {
            AddAccess(t, write: true);
        }

        return query;
    }

    /// <summary>The system runs only while every query named here matches at least one entity.</summary>
    protected void RequireForUpdate(EntityQuery query)
    {
        ArgumentNullException.ThrowIfNull(query);
        if (!required.Contains(query))
        {
            required.Add(query);
        }
    }

    /// <summary>A lookup of <typeparamref name="T"/> for this system's jobs; the type joins the system's job ordering.</summary>
    protected ComponentLookup<T> GetComponentLookup<T>(bool isReadOnly = false)
        where T : unmanaged
    {
        AddAccess(TypeManager.GetTypeIndex<T>(), write: !isReadOnly);
        return EntityManager.CreateLookupWithoutWaiting<T>(isReadOnly);
    }

    /// <summary>A lookup of buffers of <typeparamref name="T"/> for this system's jobs; the type joins its ordering.</summary>
    protected BufferLookup<T> GetBufferLookup<T>(bool isReadOnly = false)
        where T : unmanaged, IBufferElement
    {
        AddAccess(TypeManager.GetTypeIndex<T>(), write: !isReadOnly);
        return EntityManager.CreateBufferLookupWithoutWaiting<T>();
    }

    /// <summary>Declares that this system's jobs read or write <typeparamref name="T"/> without a query or lookup.</summary>
    protected void DeclareAccess<T>(bool isReadOnly)
        where T : unmanaged => AddAccess(TypeManager.GetTypeIndex<T>(), write: !isReadOnly);

    /// <summary>True when the system would run now (enabled, and its queries allow it).</summary>
    public bool ShouldRunSystem()
    {
        if (!Enabled)
        {
            return false;
        }

        if (alwaysUpdate)
        {
            return true;
        }

        if (required.Count > 0)
        {
            foreach (var query in required)
            {
                if (query.IsEmpty)
                {
                    return false;
                }
            }

            return true;
        }

        if (queries.Count == 0)
        {
            return true;
        }

        foreach (var query in queries)
        {
            if (!query.IsEmpty)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Runs the system once: checks whether it should run, sends the start or stop notice, updates it, records its
    /// jobs and plays back its post-update commands. Main thread; normally called by its group. A system that
    /// throws is logged and skipped for this frame.
    /// </summary>
    public void Update()
    {
        if (world is null)
        {
            throw new InvalidOperationException("The system was not created by a world.");
        }

        if (!ShouldRunSystem())
        {
            StopRunningIfNeeded();
            return;
        }

        if (!IsRunning)
        {
            IsRunning = true;
            try
            {
                OnStartRunning();
            }
            catch (Exception ex)
            {
                Report(nameof(OnStartRunning), ex);
            }
        }

        var manager = world.EntityManager;
        var readSpan = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(reads);
        var writeSpan = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(writes);
        Dependency = manager.Dependencies.GetDependency(readSpan, writeSpan);
        try
        {
            OnUpdate();
        }
        catch (Exception ex)
        {
            Report(nameof(OnUpdate), ex);
        }

        manager.Dependencies.AddDependency(readSpan, writeSpan, Dependency);
        if (postUpdate is { IsEmpty: false })
        {
            Dependency.Complete();
            postUpdate.Playback(manager);
        }
    }

    internal virtual void StopRunningIfNeeded()
    {
        if (IsRunning)
        {
            IsRunning = false;
            try
            {
                OnStopRunning();
            }
            catch (Exception ex)
            {
                Report(nameof(OnStopRunning), ex);
            }
        }
    }

    internal void Attach(World owner)
    {
        world = owner;
        alwaysUpdate = GetType().GetCustomAttribute<AlwaysUpdateSystemAttribute>() is not null;
    }

    internal void InvokeCreate() => OnCreate();

    internal void InvokeDestroy()
    {
        StopRunningIfNeeded();
        try
        {
            OnDestroy();
        }
        catch (Exception ex)
        {
            Report(nameof(OnDestroy), ex);
        }

        postUpdate?.Free();
        postUpdate = null;
    }

    private void AddAccess(int typeIndex, bool write)
    {
        if (write)
        {
            reads.Remove(typeIndex);
            if (!writes.Contains(typeIndex))
            {
                writes.Add(typeIndex);
            }
        }
        else if (!writes.Contains(typeIndex) && !reads.Contains(typeIndex))
        {
            reads.Add(typeIndex);
        }
    }

    private void Report(string step, Exception ex) => EntityLog.Error($"{GetType().Name}.{step} failed: {ex}");

    private static bool SameTypes(EntityQuery query, ReadOnlySpan<ComponentType> types) =>
        query.Description.AsSpan().SequenceEqual(types);
}
