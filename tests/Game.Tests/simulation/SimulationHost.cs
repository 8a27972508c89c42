using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Hosting;
using Quillfrost.Simulation;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Simulation;

/// <summary>
/// A networked-objects host (props set up the way the registry does it) with the game's simulation world made by
/// the simulation's start-up and hooked into the loop, as a started game has it. Process-wide state is reset before
/// and after; tests using it run in the core statics collection.
/// </summary>
internal sealed class SimulationHost : IDisposable
{
    private readonly NetObjHost net;

    private SimulationHost()
    {
        net = NetObjHost.Create();
        new SimulationStartup().CreateWorld();
        World = World.DefaultWorld!;
    }

    public World World { get; }

    public EntityManager Manager => World.EntityManager;

    public HeadlessHost Host => net.Host;

    public static SimulationHost Create() => new();

    /// <summary>The system of type T, created in its group when the world did not make it (test probes).</summary>
    public T System<T>()
        where T : SystemBase
    {
        var system = World.GetOrCreateSystem<T>();
        World.SortAllGroups();
        return system;
    }

    public int Step(int frames = 1) => net.Step(frames);

    public void Dispose() => net.Dispose();
}
