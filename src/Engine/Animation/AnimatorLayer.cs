namespace Engine.Animation;

/// <summary>
/// A layer of an <see cref="AnimatorGraph"/>: its states (directly and in state machines), the transitions taken from
/// any state, and the entry transitions that pick its first state (else <see cref="defaultState"/>, else its first
/// state). Its pose covers the layers below it by <see cref="weight"/>. Data.
/// </summary>
public sealed class AnimatorLayer
{
    public string name = "Base";

    /// <summary>How much of the layers below this one's pose replaces, 0 to 1; the first layer always counts fully.</summary>
    public float weight = 1f;

    public List<AnimatorState> states = [];

    public List<AnimatorStateMachine> stateMachines = [];

    /// <summary>Transitions tested from whatever state plays, before the state's own.</summary>
    public List<AnimatorTransition> anyStateTransitions = [];

    /// <summary>Tested in order when the layer starts; the first whose conditions hold picks the first state, at once.</summary>
    public List<AnimatorTransition> entryTransitions = [];

    /// <summary>The path of the state the layer starts in when no entry transition holds.</summary>
    public string defaultState = string.Empty;

    /// <summary>Adds a state directly in the layer; answers it.</summary>
    public AnimatorState AddState(string stateName, AnimationClip? clip = null) => AnimatorStateMachine.Add(states, stateName, clip);

    /// <summary>Adds a state machine; answers it.</summary>
    public AnimatorStateMachine AddStateMachine(string machineName) => AnimatorStateMachine.Add(stateMachines, machineName);

    /// <summary>Adds a transition from any state to the state at the path; answers it.</summary>
    public AnimatorTransition AddAnyStateTransition(string destinationPath, float duration = 0.1f)
    {
        var transition = new AnimatorTransition { destination = destinationPath, duration = duration };
        anyStateTransitions.Add(transition);
        return transition;
    }

    /// <summary>Adds an entry transition to the state at the path; answers it.</summary>
    public AnimatorTransition AddEntryTransition(string destinationPath)
    {
        var transition = new AnimatorTransition { destination = destinationPath, duration = 0f };
        entryTransitions.Add(transition);
        return transition;
    }
}
