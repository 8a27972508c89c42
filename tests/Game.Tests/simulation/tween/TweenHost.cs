using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;
using Engine.Hosting;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Simulation;

/// <summary>
/// A core host whose frames advance a chosen step, with the game's simulation world made by its start-up and hooked
/// into the loop (one frame has run before it). Process-wide state is reset before and after; tests using it run in
/// the core statics collection.
/// </summary>
internal sealed class TweenHost : IDisposable
{
    private readonly CoreHost core;

    private TweenHost(double frameStep)
    {
        core = CoreHost.Create(frameStep);
        new SimulationStartup().CreateWorld();
        World = World.DefaultWorld!;
    }

    public World World { get; }

    public EntityManager Manager => World.EntityManager;

    public HeadlessHost Host => core.Host;

    public static TweenHost Create(double frameStep = 1.0 / 60.0) => new(frameStep);

    public int Step(int frames = 1) => core.Step(frames);

    public TweenBase Base(Entity entity) => Manager.GetComponent<TweenBase>(entity);

    public System.Numerics.Vector3 Position(Entity entity) => Manager.GetComponent<Translation>(entity).Value;

    public bool Finished(Entity entity) => Manager.HasComponent<TweenComplete>(entity);

    public void Dispose() => core.Dispose();
}
