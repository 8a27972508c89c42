namespace Engine.StateMachines;

/// <summary>
/// Declares one state of a <see cref="StateMachine{TState, TTrigger}"/>: the triggers it permits (with their
/// target), the triggers it ignores, its entry and exit actions, and its super-state. Configure at creation, on
/// the machine's thread.
/// </summary>
public sealed class StateConfiguration<TState, TTrigger>
    where TState : notnull
    where TTrigger : notnull
{
    private readonly Stateless.StateMachine<TState, TTrigger>.StateConfiguration inner;
    private readonly TState state;
    private readonly StateMachine<TState, TTrigger> machine;

    internal StateConfiguration(Stateless.StateMachine<TState, TTrigger>.StateConfiguration inner, TState state, StateMachine<TState, TTrigger> machine)
    {
        this.inner = inner;
        this.state = state;
        this.machine = machine;
    }

    /// <summary>
    /// The trigger moves the machine to <paramref name="destination"/>. A destination equal to this state is a
    /// re-entry: the exit and entry actions run again.
    /// </summary>
    public StateConfiguration<TState, TTrigger> Permit(TTrigger trigger, TState destination)
    {
        if (EqualityComparer<TState>.Default.Equals(destination, state))
        {
            inner.PermitReentry(trigger);
        }
        else
        {
            inner.Permit(trigger, destination);
        }

        return this;
    }

    /// <summary>As <see cref="Permit"/>, while the guard holds; otherwise the trigger is refused.</summary>
    public StateConfiguration<TState, TTrigger> PermitIf(TTrigger trigger, TState destination, Func<bool> guard, string? description = null)
    {
        if (EqualityComparer<TState>.Default.Equals(destination, state))
        {
            inner.PermitReentryIf(trigger, guard, description);
        }
        else
        {
            inner.PermitIf(trigger, destination, guard, description);
        }

        return this;
    }

    /// <summary>The trigger is accepted and nothing happens: no transition, no action.</summary>
    public StateConfiguration<TState, TTrigger> Ignore(TTrigger trigger)
    {
        inner.Ignore(trigger);
        return this;
    }

    /// <summary>As <see cref="Ignore"/>, while the guard holds; otherwise the trigger is refused.</summary>
    public StateConfiguration<TState, TTrigger> IgnoreIf(TTrigger trigger, Func<bool> guard, string? description = null)
    {
        inner.IgnoreIf(trigger, guard, description);
        return this;
    }

    /// <summary>An action run on every transition into this state, after the actions added before it.</summary>
    public StateConfiguration<TState, TTrigger> OnEntry(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        inner.OnEntry(action);
        return this;
    }

    /// <summary>An entry action that sees the transition's source, destination and trigger.</summary>
    public StateConfiguration<TState, TTrigger> OnEntry(Action<StateTransition<TState, TTrigger>> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        inner.OnEntry(t => action(new StateTransition<TState, TTrigger>(t.Source, t.Destination, t.Trigger)));
        return this;
    }

    /// <summary>An entry action run only when the state is entered through the given trigger.</summary>
    public StateConfiguration<TState, TTrigger> OnEntryFrom(TTrigger trigger, Action<StateTransition<TState, TTrigger>> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        inner.OnEntryFrom(trigger, t => action(new StateTransition<TState, TTrigger>(t.Source, t.Destination, t.Trigger)));
        return this;
    }

    /// <summary>An action run on every transition out of this state, in the order added.</summary>
    public StateConfiguration<TState, TTrigger> OnExit(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        inner.OnExit(action);
        return this;
    }

    /// <summary>An exit action that sees the transition's source, destination and trigger.</summary>
    public StateConfiguration<TState, TTrigger> OnExit(Action<StateTransition<TState, TTrigger>> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        inner.OnExit(t => action(new StateTransition<TState, TTrigger>(t.Source, t.Destination, t.Trigger)));
        return this;
    }

    /// <summary>
    /// Makes this state a sub-state: triggers it does not handle fall to the super-state, and moving between
    /// sub-states of one super-state does not exit or re-enter the super-state.
    /// </summary>
    public StateConfiguration<TState, TTrigger> SubstateOf(TState superstate)
    {
        inner.SubstateOf(superstate);
        machine.RecordSuperstate(state, superstate);
        return this;
    }
}
