namespace Engine.StateMachines;

/// <summary>One transition of a <see cref="StateMachine{TState, TTrigger}"/>: where from, where to, and why.</summary>
public readonly record struct StateTransition<TState, TTrigger>(TState Source, TState Destination, TTrigger Trigger)
{
    /// <summary>Whether the machine left and re-entered the same state.</summary>
    public bool IsReentry => EqualityComparer<TState>.Default.Equals(Source, Destination);
}
