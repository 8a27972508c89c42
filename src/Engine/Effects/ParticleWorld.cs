using Engine.Hosting;
using Engine.Logging;
using Engine.Runtime;
using Engine.Timing;

namespace Engine.Effects;

/// <summary>
/// The loop's enabled particle systems, stepped once a frame after the update callbacks and routines and before
/// the late updates (frame hook <see cref="FrameHook.AfterUpdate"/>), so that late updates see the particles where
/// this frame put them. Main thread.
/// </summary>
internal sealed class ParticleWorld
{
    private readonly List<ParticleSystem> systems = [];
    private readonly List<ParticleSystem> walk = [];

    public ParticleWorld(EngineLoop loop)
    {
        loop.AddHook(FrameHook.AfterUpdate, Step);
    }

    public int Count => systems.Count;

    public void Add(ParticleSystem system)
    {
        if (!systems.Contains(system))
        {
            systems.Add(system);
        }
    }

    public void Remove(ParticleSystem system) => systems.Remove(system);

    private void Step()
    {
        if (systems.Count == 0)
        {
            return;
        }

        var delta = Time.DeltaTime;
        walk.AddRange(systems);
        try
        {
            foreach (var system in walk)
            {
                if (system.IsDestroyed || !system.IsActiveAndEnabled)
                {
                    continue;
                }

                try
                {
                    system.Step(delta);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "Particle step of " + system);
                }
            }
        }
        finally
        {
            walk.Clear();
        }
    }
}
