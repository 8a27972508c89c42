using Engine.Logging;
using Engine.Runtime;

namespace Engine.Timing;

/// <summary>
/// Runs the routines, delayed calls and periodic calls of one engine loop once per frame, after the update
/// callbacks; <see cref="Routines"/> is its public face. Routines are walked every frame in the order they were
/// started; delayed and periodic calls wait in two queues by due time (game time and real time), so a frame looks
/// only at the calls that came due however many are pending (a burst of delayed despawns, say), and those run in
/// their start order among the routines. Entries are pooled, so a steady frame allocates nothing. Main thread.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly FrameClock clock;
    private readonly List<Entry> entries = [];
    private readonly Dictionary<int, Entry> byId = [];
    private readonly Stack<Entry> pool = new();
    private readonly PriorityQueue<Entry, (double At, int Id)> gameTimers = new();
    private readonly PriorityQueue<Entry, (double At, int Id)> realTimers = new();
    private readonly List<Entry> dueTimers = [];
    private int nextId = 1;
    private int doneCount;

    // Timers in the queues that are still live, and those killed there, which the queues let go when they come due
    // (or all at once when they outnumber the live ones).
    private int liveTimers;
    private int deadTimers;

    public RoutineScheduler(FrameClock clock) => this.clock = clock;

    /// <summary>Number of routines running or queued, delayed and periodic calls included.</summary>
    public int Count => entries.Count - doneCount + liveTimers;

    /// <summary>How many routines and calls the last step looked at: the routines, and only the calls that came due.</summary>
    internal int LookedAtInLastStep { get; private set; }

    public RoutineHandle Run(IEnumerator<Wait> body, EngineObject? owner, string? tag)
    {
        ArgumentNullException.ThrowIfNull(body);
        var entry = Add(EntryKind.Iterator, owner, tag);
        entry.Body = body;
        Advance(entry);
        return new RoutineHandle(entry.Id);
    }

    public RoutineHandle RunSingleton(IEnumerator<Wait> body, RoutineHandle running, SingletonMode mode, EngineObject? owner, string? tag)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!IsRunning(running))
        {
            return Run(body, owner, tag);
        }

        if (mode == SingletonMode.Abort)
        {
            DisposeQuietly(body);
            return running;
        }

        var entry = Add(EntryKind.Iterator, owner, tag);
        entry.Body = body;
        entry.NotStarted = true;
        entry.PredecessorId = running.Id;
        return new RoutineHandle(entry.Id);
    }

    public RoutineHandle RunSingleton(IEnumerator<Wait> body, string tag, SingletonMode mode, EngineObject? owner)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(tag);
        var latest = LatestRunningWithTag(tag);
        if (latest is null)
        {
            return Run(body, owner, tag);
        }

        if (mode == SingletonMode.Abort)
        {
            DisposeQuietly(body);
            return new RoutineHandle(latest.Id);
        }

        var entry = Add(EntryKind.Iterator, owner, tag);
        entry.Body = body;
        entry.NotStarted = true;
        entry.WaitForTag = true;
        return new RoutineHandle(entry.Id);
    }

    public RoutineHandle CallDelayed(float delay, Action action, EngineObject? owner, bool realTime)
    {
        ArgumentNullException.ThrowIfNull(action);
        var entry = AddTimer(EntryKind.Delayed, owner);
        entry.Callback = action;
        entry.RealTime = realTime;
        ArmTimer(entry, delay);
        return new RoutineHandle(entry.Id);
    }

    public RoutineHandle CallPeriodically(float interval, Action action, EngineObject? owner, bool realTime)
    {
        ArgumentNullException.ThrowIfNull(action);
        var entry = AddTimer(EntryKind.Periodic, owner);
        entry.Callback = action;
        entry.RealTime = realTime;
        entry.Period = Math.Max(interval, 0f);
        ArmTimer(entry, entry.Period);
        return new RoutineHandle(entry.Id);
    }

    public bool IsRunning(RoutineHandle handle) =>
        handle.Id != 0 && byId.TryGetValue(handle.Id, out var entry) && IsLive(entry);

    public bool Kill(RoutineHandle handle)
    {
        if (handle.Id == 0 || !byId.TryGetValue(handle.Id, out var entry) || entry.Done)
        {
            return false;
        }

        Finish(entry);
        return true;
    }

    public int KillByTag(string tag)
    {
        var killed = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (!entry.Done && string.Equals(entry.Tag, tag, StringComparison.Ordinal))
            {
                Finish(entry);
                killed++;
            }
        }

        return killed;
    }

    /// <summary>
    /// Step 4 of the frame: resumes every routine whose wait has ended and runs every delayed or periodic call that
    /// came due, in the order they were started. Those started meanwhile wait for a later frame.
    /// </summary>
    public void Step()
    {
        TakeDueTimers();
        var end = entries.Count;
        var due = 0;
        for (var i = 0; i < end; i++)
        {
            var entry = entries[i];

            // Calls that came due and were started before this routine go first.
            while (due < dueTimers.Count && dueTimers[due].Id < entry.Id)
            {
                RunTimer(dueTimers[due++]);
            }

            if (entry.Done)
            {
                continue;
            }

            if (entry.Owner is { IsDestroyed: true })
            {
                Finish(entry);
                continue;
            }

            if (entry.NotStarted)
            {
                if (IsBlocked(entry))
                {
                    continue;
                }

                entry.NotStarted = false;
                Advance(entry);
                continue;
            }

            if (IsDue(entry))
            {
                Advance(entry);
            }
        }

        while (due < dueTimers.Count)
        {
            RunTimer(dueTimers[due++]);
        }

        LookedAtInLastStep = end + dueTimers.Count;
        dueTimers.Clear();
        if (doneCount > 0)
        {
            RemoveDone();
        }

        if (deadTimers > 64 && deadTimers > liveTimers)
        {
            DropDeadTimers();
        }
    }

    /// <summary>Ends every routine at shutdown, running their finally blocks, and drops every pending call.</summary>
    public void KillAll()
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (!entries[i].Done)
            {
                Finish(entries[i]);
            }
        }

        RemoveDone();
        foreach (var timers in (ReadOnlySpan<PriorityQueue<Entry, (double At, int Id)>>)[gameTimers, realTimers])
        {
            while (timers.TryDequeue(out var entry, out _))
            {
                Release(entry);
            }
        }

        liveTimers = 0;
        deadTimers = 0;
    }

    private static void DisposeQuietly(IEnumerator<Wait> body)
    {
        try
        {
            body.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Disposing a routine");
        }
    }

    private static bool IsLive(Entry entry) => !entry.Done && entry.Owner is not { IsDestroyed: true };

    private Entry Add(EntryKind kind, EngineObject? owner, string? tag)
    {
        var entry = pool.Count > 0 ? pool.Pop() : new Entry();
        entry.Id = nextId++;
        entry.Kind = kind;
        entry.Owner = owner;
        entry.Tag = tag;
        entries.Add(entry);
        byId.Add(entry.Id, entry);
        return entry;
    }

    /// <summary>A delayed or periodic call: known by its id, waiting in a queue by due time rather than in the walk.</summary>
    private Entry AddTimer(EntryKind kind, EngineObject? owner)
    {
        var entry = pool.Count > 0 ? pool.Pop() : new Entry();
        entry.Id = nextId++;
        entry.Kind = kind;
        entry.Owner = owner;
        byId.Add(entry.Id, entry);
        liveTimers++;
        return entry;
    }

    /// <summary>Sets the call's due time and queues it; it comes due in a later frame at the earliest.</summary>
    private void ArmTimer(Entry entry, float delay)
    {
        entry.YieldFrame = clock.FrameCount;
        entry.WaitKind = entry.RealTime ? WaitKind.RealSeconds : WaitKind.GameSeconds;
        entry.ResumeAt = (entry.RealTime ? clock.RealTime : clock.GameTime) + Math.Max(delay, 0f);
        (entry.RealTime ? realTimers : gameTimers).Enqueue(entry, (entry.ResumeAt, entry.Id));
    }

    /// <summary>
    /// Takes the calls that came due from the queues into <see cref="dueTimers"/>, in start order; killed ones met on
    /// the way are let go. Only what came due is looked at.
    /// </summary>
    private void TakeDueTimers()
    {
        TakeDue(gameTimers, clock.GameTime);
        TakeDue(realTimers, clock.RealTime);
        if (dueTimers.Count > 1)
        {
            dueTimers.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        }
    }

    /// <summary>
    /// Moves the calls of the queue whose time has come into <see cref="dueTimers"/>. A call armed in this frame is
    /// not due before the next even with no delay: it goes back into the queue.
    /// </summary>
    private void TakeDue(PriorityQueue<Entry, (double At, int Id)> timers, double now)
    {
        var start = dueTimers.Count;
        var armedNow = false;
        while (timers.TryPeek(out var entry, out var due) && due.At <= now + FrameClock.Epsilon)
        {
            timers.Dequeue();
            if (entry.Done)
            {
                deadTimers--;
                Release(entry);
                continue;
            }

            dueTimers.Add(entry);
            armedNow |= clock.FrameCount <= entry.YieldFrame;
        }

        if (!armedNow)
        {
            return;
        }

        var write = start;
        for (var read = start; read < dueTimers.Count; read++)
        {
            var entry = dueTimers[read];
            if (clock.FrameCount <= entry.YieldFrame)
            {
                timers.Enqueue(entry, (entry.ResumeAt, entry.Id));
            }
            else
            {
                dueTimers[write++] = entry;
            }
        }

        dueTimers.RemoveRange(write, dueTimers.Count - write);
    }

    /// <summary>Runs a call that came due: unless it was killed or its owner destroyed meanwhile; a periodic one is armed again.</summary>
    private void RunTimer(Entry entry)
    {
        if (!entry.Done && entry.Owner is { IsDestroyed: true })
        {
            Finish(entry);
        }

        if (entry.Done)
        {
            // Killed while it waited in the list of due calls: it is out of the queues already.
            deadTimers--;
            Release(entry);
            return;
        }

        Advance(entry);
        if (entry.Done)
        {
            deadTimers--;
            Release(entry);
        }
    }

    /// <summary>Gives a call that left the queues back to the pool.</summary>
    private void Release(Entry entry)
    {
        byId.Remove(entry.Id);
        entry.Reset();
        pool.Push(entry);
    }

    /// <summary>Rebuilds the queues without the killed calls, once they outnumber the live ones.</summary>
    private void DropDeadTimers()
    {
        foreach (var timers in (ReadOnlySpan<PriorityQueue<Entry, (double At, int Id)>>)[gameTimers, realTimers])
        {
            dueTimers.Clear();
            while (timers.TryDequeue(out var entry, out _))
            {
                if (entry.Done)
                {
                    Release(entry);
                }
                else
                {
                    dueTimers.Add(entry);
                }
            }

            foreach (var entry in dueTimers)
            {
                timers.Enqueue(entry, (entry.ResumeAt, entry.Id));
            }
        }

        dueTimers.Clear();
        deadTimers = 0;
    }

    private bool IsBlocked(Entry entry)
    {
        if (entry.PredecessorId != 0 && byId.TryGetValue(entry.PredecessorId, out var predecessor) && IsLive(predecessor))
        {
            return true;
        }

        if (!entry.WaitForTag)
        {
            return false;
        }

        // Ids grow with every start, so an earlier request of the same tag has a smaller id.
        for (var i = 0; i < entries.Count; i++)
        {
            var other = entries[i];
            if (other.Id < entry.Id && IsLive(other) && string.Equals(other.Tag, entry.Tag, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private bool IsDue(Entry entry)
    {
        if (clock.FrameCount <= entry.YieldFrame)
        {
            return false;
        }

        switch (entry.WaitKind)
        {
            case WaitKind.GameSeconds:
                return clock.GameTime + FrameClock.Epsilon >= entry.ResumeAt;
            case WaitKind.RealSeconds:
                return clock.RealTime + FrameClock.Epsilon >= entry.ResumeAt;
            case WaitKind.Frames:
                return clock.FrameCount >= entry.ResumeFrame;
            case WaitKind.Routine:
                return !IsRunning(new RoutineHandle(entry.TargetId));
            case WaitKind.Until:
            case WaitKind.Operation:
                try
                {
                    return entry.Target is Func<bool> condition ? condition() : ((IAsyncOperation)entry.Target!).IsDone;
                }
                catch (Exception e)
                {
                    Log.Exception(e, "Wait condition of a routine");
                    Finish(entry);
                    return false;
                }

            default:
                return true;
        }
    }

    private void Advance(Entry entry)
    {
        if (entry.Kind != EntryKind.Iterator)
        {
            try
            {
                entry.Callback!();
            }
            catch (Exception e)
            {
                Log.Exception(e, entry.Kind == EntryKind.Delayed ? "Delayed call" : "Periodic call");
            }

            if (entry.Kind == EntryKind.Delayed)
            {
                Finish(entry);
            }
            else if (!entry.Done)
            {
                ArmTimer(entry, entry.Period);
            }

            return;
        }

        bool more;
        entry.Executing = true;
        try
        {
            more = entry.Body!.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Routine");
            more = false;
        }
        finally
        {
            entry.Executing = false;
        }

        if (entry.Done || !more)
        {
            // Done here means the routine killed itself while it ran; its body is disposed now.
            entry.Done = false;
            Finish(entry);
            return;
        }

        var wait = entry.Body!.Current;
        entry.YieldFrame = clock.FrameCount;
        entry.WaitKind = wait.Kind;
        entry.Target = wait.Target;
        switch (wait.Kind)
        {
            case WaitKind.GameSeconds:
                entry.ResumeAt = clock.GameTime + wait.Amount;
                break;
            case WaitKind.RealSeconds:
                entry.ResumeAt = clock.RealTime + wait.Amount;
                break;
            case WaitKind.Frames:
                entry.ResumeFrame = clock.FrameCount + (int)wait.Amount;
                break;
            case WaitKind.Routine:
                entry.TargetId = (int)wait.Amount;
                break;
        }
    }

    private void Finish(Entry entry)
    {
        if (entry.Done)
        {
            return;
        }

        entry.Done = true;
        if (entry.Kind != EntryKind.Iterator)
        {
            // A call leaves its queue when it comes due, or when the killed ones are dropped.
            liveTimers--;
            deadTimers++;
            return;
        }

        doneCount++;
        if (entry.Executing)
        {
            // Disposing an iterator from inside its own MoveNext is not allowed; Advance finishes it afterwards.
            doneCount--;
            return;
        }

        if (entry.Body is not null)
        {
            DisposeQuietly(entry.Body);
        }
    }

    private Entry? LatestRunningWithTag(string tag)
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var entry = entries[i];
            if (IsLive(entry) && string.Equals(entry.Tag, tag, StringComparison.Ordinal))
            {
                return entry;
            }
        }

        return null;
    }

    private void RemoveDone()
    {
        var write = 0;
        for (var read = 0; read < entries.Count; read++)
        {
            var entry = entries[read];
            if (entry.Done)
            {
                byId.Remove(entry.Id);
                entry.Reset();
                pool.Push(entry);
                continue;
            }

            entries[write++] = entry;
        }

        entries.RemoveRange(write, entries.Count - write);
        doneCount = 0;
    }

    private enum EntryKind
    {
        Iterator,
        Delayed,
        Periodic,
    }

    private sealed class Entry
    {
        public int Id;
        public EntryKind Kind;
        public IEnumerator<Wait>? Body;
        public Action? Callback;
        public float Period;
        public bool RealTime;
        public EngineObject? Owner;
        public string? Tag;
        public bool Done;
        public bool Executing;
        public bool NotStarted;
        public int PredecessorId;
        public bool WaitForTag;
        public WaitKind WaitKind;
        public double ResumeAt;
        public int ResumeFrame;
        public int YieldFrame;
        public int TargetId;
        public object? Target;

        public void Reset()
        {
            Body = null;
            Callback = null;
            Owner = null;
            Tag = null;
            Target = null;
            Done = false;
            Executing = false;
            NotStarted = false;
            PredecessorId = 0;
            WaitForTag = false;
            TargetId = 0;
        }
    }
}
