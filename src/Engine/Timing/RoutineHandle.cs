using Engine.Runtime;

namespace Engine.Timing;

/// <summary>
/// Names one routine of the current engine loop. The default handle names none. A handle stays valid after its
/// routine ended: it then simply reports not running. Main thread.
/// </summary>
public readonly record struct RoutineHandle(int Id)
{
    /// <summary>Whether the handle names a routine at all (running or not).</summary>
    public bool IsValid => Id != 0;

    /// <summary>Whether the routine is running or queued behind a single-instance predecessor.</summary>
    public bool IsRunning => Id != 0 && EngineLoop.Current.Routines.IsRunning(this);
}
