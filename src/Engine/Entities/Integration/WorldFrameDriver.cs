using Engine.Entities.Systems;
using Engine.Hosting;
using Engine.Runtime;
using Engine.Timing;

namespace Engine.Entities.Integration;

/// <summary>
/// Runs a world once per frame of an <see cref="EngineLoop"/>: at <see cref="FrameHook.AfterUpdate"/> (after the
/// update callbacks and the routines, before the late-update callbacks) it sets the world's time from the engine's
/// game time and frame delta and calls <see cref="World.Update"/>. Main thread, at start-up.
/// </summary>
public static class WorldFrameDriver
{
    /// <summary>Hooks <paramref name="world"/> into <paramref name="loop"/>; dispose the result to unhook it.</summary>
    public static IDisposable Attach(EngineLoop loop, World world)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(world);
        return new Attachment(loop, world);
    }

    private sealed class Attachment : IDisposable
    {
        private readonly EngineLoop loop;
        private readonly World world;
        private readonly Action step;

        public Attachment(EngineLoop loop, World world)
        {
            this.loop = loop;
            this.world = world;
            step = Step;
            loop.AddHook(FrameHook.AfterUpdate, step);
        }

        public void Dispose() => loop.RemoveHook(FrameHook.AfterUpdate, step);

        private void Step()
        {
            world.SetTime(Time.GameTime, Time.DeltaTime);
            world.Update();
        }
    }
}
