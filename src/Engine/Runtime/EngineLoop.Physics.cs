using Engine.Hosting;
using Engine.Physics;

namespace Engine.Runtime;

public sealed partial class EngineLoop
{
    private PhysicsWorld? physicsWorld;

    /// <summary>
    /// This loop's physics world, made on first use (a loop without physics components never pays for one). When
    /// no other physics backend was installed the world becomes <see cref="Physics"/>, so the loop steps it after
    /// each fixed step while <see cref="AutoStepPhysics"/> is on. Main thread.
    /// </summary>
    public PhysicsWorld PhysicsWorld
    {
        get
        {
            if (physicsWorld is null)
            {
                ThrowIfWrongThread();
                ObjectDisposedException.ThrowIf(disposed, this);
                physicsWorld = new PhysicsWorld(this);
                if (Physics == NullBackend.Instance)
                {
                    Physics = physicsWorld;
                }
            }

            return physicsWorld;
        }
    }

    /// <summary>The physics world if one was made; for shutdown.</summary>
    internal PhysicsWorld? PhysicsWorldOrNull => physicsWorld;

    private void DisposePhysics()
    {
        physicsWorld?.Dispose();
        physicsWorld = null;
    }
}
