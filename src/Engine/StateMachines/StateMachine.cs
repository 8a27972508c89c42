using Engine.Logging;

namespace Engine.StateMachines;

/// <summary>
/// A declared state machine (over the Stateless library) with the house rules:
/// <list type="bullet">
/// <item>a trigger fired inside an entry or exit action is queued and handled after the current transition;</item>
/// <item>entry actions run in the order they were added;</item>
/// <item>the initial state's entry actions do not run at creation;</item>
/// <item>a trigger the state neither permits nor ignores is refused: an error is logged, <see cref="Fire"/> answers
/// false and the state stays.</item>
/// </list>
/// An exception thrown by an action propagates to the caller of <see cref="Fire"/> and drops the queued triggers.
/// Not thread-safe: use each machine on one thread (the main thread for the game's machines).
/// </summary>
public sealed class StateMachine<TState, TTrigger>
    where TState : notnull
    where TTrigger : notnull
{
    private readonly Stateless.StateMachine<TState, TTrigger> inner;
    private readonly Queue<TTrigger> queued = new();

    // Each declared sub-state's super-state, kept here so that asking about the current state compares states
    // directly: the library's own check boxes the state on every call.
    private readonly Dictionary<TState, TState> superstates = new();
    private readonly string name;
    private bool firing;

    /// <summary>Creates the machine in its initial state; <paramref name="name"/> is used in log lines.</summary>
    public StateMachine(TState initialState, string name)
    {
        this.name = name ?? string.Empty;
        inner = new Stateless.StateMachine<TState, TTrigger>(initialState, Stateless.FiringMode.Immediate);
        inner.OnTransitionCompleted(t => Transitioned?.Invoke(new StateTransition<TState, TTrigger>(t.Source, t.Destination, t.Trigger)));
    }

    /// <summary>Raised after each completed transition (entry actions done), for tracing.</summary>
    public event Action<StateTransition<TState, TTrigger>>? Transitioned;

    /// <summary>The current state.</summary>
    public TState State => inner.State;

    /// <summary>Declares (or continues declaring) a state.</summary>
    public StateConfiguration<TState, TTrigger> Configure(TState state) => new(inner.Configure(state), state, this);

    /// <summary>Whether the current state is this state or one of its sub-states. Allocates nothing.</summary>
    public bool IsInState(TState state)
    {
        var comparer = EqualityComparer<TState>.Default;
        var current = inner.State;

        // The library refuses a cycle of super-states; the bound keeps the walk finite whatever it holds.
        for (int depth = 0; depth <= superstates.Count; depth++)
        {
            if (comparer.Equals(current, state))
            {
                return true;
            }

            if (!superstates.TryGetValue(current, out current!))
            {
                return false;
            }
        }

        return false;
    }

    /// <summary>Records a declared super-state; called by the state's configuration after the library accepted it.</summary>
    internal void RecordSuperstate(TState state, TState superstate) => superstates[state] = superstate;

    /// <summary>Whether the current state permits or ignores the trigger (guards evaluated now).</summary>
    public bool CanFire(TTrigger trigger) => inner.CanFire(trigger);

    /// <summary>
    /// Fires a trigger. Outside a transition it is handled at once and the answer says whether it was accepted
    /// (permitted or ignored); a refused trigger logs an error and changes nothing. Inside an entry or exit action
    /// it is queued, the answer is true, and it is handled (or refused, with the error logged) after the current
    /// transition.
    /// </summary>
    public bool Fire(TTrigger trigger)
    {
        if (firing)
        {
            queued.Enqueue(trigger);
            return true;
        }

        firing = true;
        try
        {
            var accepted = FireOne(trigger);
            while (queued.Count > 0)
            {
                FireOne(queued.Dequeue());
            }

            return accepted;
        }
        catch
        {
            queued.Clear();
            throw;
        }
        finally
        {
            firing = false;
        }
    }

    public override string ToString() => $"{name} in {State}";

    private bool FireOne(TTrigger trigger)
    {
        if (!inner.CanFire(trigger))
        {
            Log.Error($"{name}: trigger {trigger} is not permitted in state {inner.State}; the state stays.");
            return false;
        }

        inner.Fire(trigger);
        return true;
    }
}
