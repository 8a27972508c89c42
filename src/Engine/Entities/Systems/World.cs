using System.Reflection;
using Engine.Entities.CommandBuffers;
using Engine.Entities.Core;
using Engine.Entities.Physics;
using Engine.Entities.Transforms;

namespace Engine.Entities.Systems;

/// <summary>
/// One entity world: its entity manager, its systems in their groups, its time and its ray caster. The game uses
/// exactly one, <see cref="DefaultWorld"/>, made at start-up by <see cref="CreateDefaultWorld"/> and kept for the
/// life of the application; tests make their own. Main thread.
/// <para>
/// Per frame the frame loop calls <see cref="SetTime"/> and then <see cref="Update"/> once, in the update phase
/// after the components' update callbacks and the routines and before the late-update callbacks, so that late
/// callbacks and the network's late phase see the poses the simulation wrote back to scene objects.
/// </para>
/// </summary>
public sealed class World : IDisposable
{
    private readonly List<SystemBase> systems = [];
    private readonly Dictionary<Type, SystemBase> byType = [];
    private bool disposed;

    /// <summary>Makes an empty world with the standard groups and command-buffer systems; main thread.</summary>
    public World(string name)
    {
        Name = name;
        EntityManager = new EntityManager(this);
        Simulation = CreateSystemCore<SimulationSystemGroup>(typeof(SimulationSystemGroup), addToGroup: false);
        GetOrCreateSystem<TransformSystemGroup>();
        GetOrCreateSystem<LateSimulationSystemGroup>();
        GetOrCreateSystem<EndSimulationEntityCommandBufferSystem>();
        GetOrCreateSystem<LocalToWorldSystem>();
    }

    /// <summary>The application's world, or null before start-up made it (or after it was disposed).</summary>
    public static World? DefaultWorld { get; private set; }

    /// <summary>The world's name, for logs.</summary>
    public string Name { get; }

    /// <summary>The entities of this world.</summary>
    public EntityManager EntityManager { get; }

    /// <summary>The root group that <see cref="Update"/> runs.</summary>
    public SimulationSystemGroup Simulation { get; }

    /// <summary>The time of the current update, set by <see cref="SetTime"/>.</summary>
    public WorldTime Time { get; private set; }

    /// <summary>The physics layer's batched ray cast; every ray misses until the physics layer installs its own.</summary>
    public IBatchRaycaster Raycaster { get; set; } = NullBatchRaycaster.Instance;

    /// <summary>Every system of the world, in creation order.</summary>
    public IReadOnlyList<SystemBase> Systems => systems;

    /// <summary>
    /// Makes the default world with every system found in <paramref name="assemblies"/> (and the engine's own),
    /// except those marked <see cref="DisableAutoCreationAttribute"/>, each in its group, and sorts every group;
    /// main thread, once at start-up. Throws when a group's order relations form a cycle.
    /// </summary>
    public static World CreateDefaultWorld(string name, params IEnumerable<Assembly> assemblies)
    {
        if (DefaultWorld is not null)
        {
            throw new InvalidOperationException($"The default world '{DefaultWorld.Name}' already exists.");
        }

        var world = new World(name);
        try
        {
            var all = assemblies.Append(typeof(World).Assembly).Distinct();
            foreach (var type in FindSystemTypes(all))
            {
                world.GetOrCreateSystem(type);
            }

            world.SortAllGroups();
        }
        catch
        {
            world.Dispose();
            throw;
        }

        DefaultWorld = world;
        return world;
    }

    /// <summary>Disposes the default world, if there is one; main thread (tests and shutdown).</summary>
    public static void DisposeDefaultWorld()
    {
        DefaultWorld?.Dispose();
        DefaultWorld = null;
    }

    /// <summary>The system of type <typeparamref name="T"/>, created (and put in its group) if it does not exist; main thread.</summary>
    public T GetOrCreateSystem<T>()
        where T : SystemBase => (T)GetOrCreateSystem(typeof(T));

    /// <summary>The system of type <paramref name="type"/>, created (and put in its group) if it does not exist; main thread.</summary>
    public SystemBase GetOrCreateSystem(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (byType.TryGetValue(type, out var existing))
        {
            return existing;
        }

        if (!typeof(SystemBase).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete system.", nameof(type));
        }

        return CreateSystemCore<SystemBase>(type, addToGroup: true);
    }

    /// <summary>The system of type <typeparamref name="T"/>, or null; main thread.</summary>
    public T? GetExistingSystem<T>()
        where T : SystemBase => byType.TryGetValue(typeof(T), out var system) ? (T)system : null;

    /// <summary>The system of type <paramref name="type"/>, or null; main thread.</summary>
    public SystemBase? GetExistingSystem(Type type) => byType.GetValueOrDefault(type);

    /// <summary>Removes a system from its group and destroys it (stop notice, then destroy notice); main thread.</summary>
    public void DestroySystem(SystemBase system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (!byType.Remove(system.GetType()))
        {
            return;
        }

        EntityManager.CompleteAllJobs();
        system.Group?.RemoveSystemFromUpdateList(system);
        systems.Remove(system);
        system.InvokeDestroy();
    }

    /// <summary>Sets the time the systems see in the next update; main thread, once per frame before <see cref="Update"/>.</summary>
    public void SetTime(double elapsedTime, float deltaTime) => Time = new WorldTime(elapsedTime, deltaTime);

    /// <summary>
    /// Runs the simulation group once (which ends with the late-simulation group and the end-of-simulation
    /// command buffers) and then waits for every job still running, so that code after it may touch any
    /// component; main thread, once per frame.
    /// </summary>
    public void Update()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Simulation.Update();
        EntityManager.CompleteAllJobs();
    }

    /// <summary>Sorts every group now (creation does it lazily before a group's next update); main thread.</summary>
    public void SortAllGroups()
    {
        foreach (var system in systems)
        {
            if (system is ComponentSystemGroup group)
            {
                group.SortSystems();
            }
        }
    }

    /// <summary>Destroys every system (newest first) and every entity; main thread.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        EntityManager.CompleteAllJobs();
        for (int i = systems.Count - 1; i >= 0; i--)
        {
            systems[i].InvokeDestroy();
        }

        systems.Clear();
        byType.Clear();
        EntityManager.Dispose();
        disposed = true;
        if (ReferenceEquals(DefaultWorld, this))
        {
            DefaultWorld = null;
        }
    }

    private T CreateSystemCore<T>(Type type, bool addToGroup)
        where T : SystemBase
    {
        var system = (T)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"{type.Name} could not be created."));
        system.Attach(this);
        byType.Add(type, system);
        systems.Add(system);
        if (addToGroup)
        {
            var groupType = type.GetCustomAttribute<UpdateInGroupAttribute>()?.GroupType ?? typeof(SimulationSystemGroup);
            if (!typeof(ComponentSystemGroup).IsAssignableFrom(groupType))
            {
                throw new InvalidOperationException($"{type.Name} names {groupType.Name} as its group, which is not a group.");
            }

            var group = (ComponentSystemGroup)GetOrCreateSystem(groupType);
            group.AddSystemToUpdateList(system);
        }

        system.InvokeCreate();
        return system;
    }

    private static IEnumerable<Type> FindSystemTypes(IEnumerable<Assembly> assemblies) =>
        assemblies
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(SystemBase).IsAssignableFrom(t)
                && !t.IsAbstract
                && !t.ContainsGenericParameters
                && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null
                && t.GetCustomAttribute<DisableAutoCreationAttribute>() is null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
}
