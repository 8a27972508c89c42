using System.Diagnostics.CodeAnalysis;

namespace Engine.Runtime;

/// <summary>
/// Base of everything that lives in the engine's world: scene objects and their components. Objects are created
/// and used on the main thread of the engine loop that owns them.
/// </summary>
public abstract class EngineObject
{
    private protected EngineObject()
    {
        Loop = EngineLoop.Current;
        InstanceId = Loop.NextInstanceId();
    }

    /// <summary>The engine's unique integer id of this object, unique within its engine loop; any thread.</summary>
    public int InstanceId { get; }

    /// <summary>The object's name (a component answers its scene object's name); main thread.</summary>
    public abstract string Name { get; set; }

    /// <summary>
    /// True once the object has been destroyed. An object marked by <see cref="Destroy"/> stays usable, and
    /// reports false, until the end-of-frame step destroys it. Main thread.
    /// </summary>
    public bool IsDestroyed { get; internal set; }

    internal EngineLoop Loop { get; }

    /// <summary>Marked for destruction at the end of this frame.</summary>
    internal bool PendingDestroy { get; set; }

    /// <summary>Whether the reference is set and the object not yet destroyed; main thread.</summary>
    public static bool Exists([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>
    /// Destroys a scene object (with its children) or a component at the end of this frame: its components are
    /// disabled, then receive their destroy callbacks. Nothing happens for none or an object already destroyed.
    /// Main thread, any lifecycle step.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.PendingDestroy)
        {
            return;
        }

        obj.Loop.Lifecycle.QueueDestroy(obj);
    }

    /// <summary>
    /// Destroys at once, with the same callbacks as <see cref="Destroy"/>. For tools and tests: inside the frame,
    /// prefer <see cref="Destroy"/>. Main thread.
    /// </summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        obj.Loop.Lifecycle.DestroyNow(obj);
    }

    public override string ToString() => $"{Name} ({GetType().Name} #{InstanceId})";
}
