using Engine.Runtime;

namespace Engine.Hosting;

/// <summary>
/// Input backend: polled once per frame (step 3), before the update callbacks. The input helper fills it; the
/// headless host uses a null one. Main thread.
/// </summary>
public interface IInputBackend
{
    void Poll();
}

/// <summary>
/// Physics backend: stepped once after the fixed-update callbacks of every fixed step (step 2) while
/// <see cref="EngineLoop.AutoStepPhysics"/> is on; when it is off the game steps the world itself. Main thread.
/// </summary>
public interface IPhysicsBackend
{
    void Step(float fixedDeltaTime);
}

/// <summary>Render backend: draws the frame once it is complete (step 8). Main thread.</summary>
public interface IRenderBackend
{
    void Render();
}

/// <summary>The backends of a headless run: they do nothing.</summary>
public sealed class NullBackend : IInputBackend, IPhysicsBackend, IRenderBackend
{
    public static NullBackend Instance { get; } = new();

    public void Poll()
    {
    }

    public void Step(float fixedDeltaTime)
    {
    }

    public void Render()
    {
    }
}
