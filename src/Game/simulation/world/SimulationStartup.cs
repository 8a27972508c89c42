using Engine.Entities.Integration;
using Engine.Entities.Systems;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Simulation;

/// <summary>
/// The simulation's part of start-up. <see cref="CreateWorld"/> makes the entity runtime's default world with every
/// system of the game (each in its group, sorted by its order relations) and hooks it into the loop, so it updates
/// once per frame after the update callbacks and routines and before the late-update callbacks; the projectiles' hit
/// rays go to the loop's physics world, and the core's position shakes to the tween library. The world is kept
/// for the life of the application; scene changes do not touch it. Main thread.
/// </summary>
public sealed class SimulationStartup : ISimulationStartup
{
    /// <summary>The default world's name, for logs.</summary>
    public const string WorldName = "Quillfrost simulation";

    private static IDisposable? frameHook;

    /// <summary>Installs the simulation's start-up as <see cref="Facade.Simulation"/>, keeping one already set; before the first scene loads.</summary>
    public static void Install() => Facade.Simulation ??= new SimulationStartup();

    /// <inheritdoc />
    public void CreateWorld()
    {
        // One world per process; a second start in the same process (tests, a restarted loop) replaces the first.
        ResetState();
        var loop = EngineLoop.Current;
        var world = World.CreateDefaultWorld(WorldName, typeof(GameInfo).Assembly);
        world.Raycaster = new LoopBatchRaycaster(loop);
        frameHook = WorldFrameDriver.Attach(loop, world);
        TweenShakeHelper.Shaker = TweenShaker.Instance;
    }

    /// <inheritdoc />
    public void DisableHashedPositionSystem()
    {
        if (World.DefaultWorld?.GetExistingSystem<HashedPositionSystem>() is { } system)
        {
            system.Enabled = false;
        }
    }

    /// <summary>Unhooks and disposes the default world, as a fresh process has none; tests and restarts.</summary>
    internal static void ResetState()
    {
        frameHook?.Dispose();
        frameHook = null;
        TweenShakeHelper.ResetState();
        Tween.ResetState();
        ShootAtTargetECS.ResetShared();
        World.DisposeDefaultWorld();
    }
}
