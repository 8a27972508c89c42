using Engine.Runtime;

namespace Engine.Timing;

/// <summary>
/// The timing facility of the current engine loop: resumable routines (C# iterators yielding <see cref="Wait"/>),
/// single-instance routines, delayed and periodic calls. Main thread only.
/// <para>
/// A routine runs its first step at once, inside <see cref="Run"/>, up to its first yield; later steps run once per
/// frame after the update callbacks, in the order the routines were started. A routine may belong to an owner (a
/// scene object or a component): it ends when the owner is destroyed, and it keeps running while the owner is
/// inactive. A routine with no owner is global. Ending a routine (killed, owner destroyed, finished) disposes its
/// iterator, so its finally blocks run. An exception inside a routine is logged and ends that routine.
/// </para>
/// </summary>
public static class Routines
{
    /// <summary>Number of routines and timed calls running or queued.</summary>
    public static int Count => Scheduler.Count;

    private static RoutineScheduler Scheduler => EngineLoop.Current.Routines;

    /// <summary>Starts a routine; its first step runs before this returns.</summary>
    public static RoutineHandle Run(IEnumerator<Wait> routine, EngineObject? owner = null, string? tag = null) =>
        Scheduler.Run(routine, owner, tag);

    /// <summary>
    /// Starts a routine unless the routine named by <paramref name="running"/> is still running: then
    /// <see cref="SingletonMode.Wait"/> queues the new one to start after it ends (answering the new handle), and
    /// <see cref="SingletonMode.Abort"/> drops the new one (answering <paramref name="running"/>). Store the answer
    /// back into the field the handle came from.
    /// </summary>
    public static RoutineHandle RunSingleton(IEnumerator<Wait> routine, RoutineHandle running, SingletonMode mode, EngineObject? owner = null, string? tag = null) =>
        Scheduler.RunSingleton(routine, running, mode, owner, tag);

    /// <summary>
    /// As <see cref="RunSingleton(IEnumerator{Wait}, RoutineHandle, SingletonMode, EngineObject?, string?)"/>, keyed
    /// by tag: the new routine takes the tag, and conflicts with every running routine of that tag.
    /// </summary>
    public static RoutineHandle RunSingleton(IEnumerator<Wait> routine, string tag, SingletonMode mode, EngineObject? owner = null) =>
        Scheduler.RunSingleton(routine, tag, mode, owner);

    /// <summary>Whether the routine is running or queued.</summary>
    public static bool IsRunning(RoutineHandle handle) => Scheduler.IsRunning(handle);

    /// <summary>Ends a routine or timed call; answers whether it was running.</summary>
    public static bool Kill(RoutineHandle handle) => Scheduler.Kill(handle);

    /// <summary>Ends every routine of the tag, queued ones included; answers how many.</summary>
    public static int KillByTag(string tag) => Scheduler.KillByTag(tag);

    /// <summary>
    /// Calls the action once after the delay, in the routine step of a later frame (a delay of 0 means the next
    /// frame). Game time by default, real time when asked.
    /// </summary>
    public static RoutineHandle CallDelayed(float delay, Action action, EngineObject? owner = null, bool realTime = false) =>
        Scheduler.CallDelayed(delay, action, owner, realTime);

    /// <summary>
    /// Calls the action every <paramref name="interval"/> seconds without end, the first time one interval from now,
    /// until killed or its owner is destroyed. An interval of 0 calls it every frame.
    /// </summary>
    public static RoutineHandle CallPeriodically(float interval, Action action, EngineObject? owner = null, bool realTime = false) =>
        Scheduler.CallPeriodically(interval, action, owner, realTime);
}
