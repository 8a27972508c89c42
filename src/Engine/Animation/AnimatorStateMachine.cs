namespace Engine.Animation;

/// <summary>
/// A group of states inside a layer; its name is a step of its states' paths ("Base.WalkMotion.Zombie_Walk").
/// Machines nest. Data.
/// </summary>
public sealed class AnimatorStateMachine
{
    public string name = string.Empty;

    public List<AnimatorState> states = [];

    public List<AnimatorStateMachine> stateMachines = [];

    /// <summary>Adds a state; answers it.</summary>
    public AnimatorState AddState(string stateName, AnimationClip? stateClip = null) => Add(states, stateName, stateClip);

    /// <summary>Adds a state machine inside this one; answers it.</summary>
    public AnimatorStateMachine AddStateMachine(string machineName) => Add(stateMachines, machineName);

    /// <summary>Adds a new state to the list; answers it.</summary>
    internal static AnimatorState Add(List<AnimatorState> list, string stateName, AnimationClip? clip)
    {
        var state = new AnimatorState { name = stateName, clip = clip };
        list.Add(state);
        return state;
    }

    /// <summary>Adds a new state machine to the list; answers it.</summary>
    internal static AnimatorStateMachine Add(List<AnimatorStateMachine> list, string machineName)
    {
        var machine = new AnimatorStateMachine { name = machineName };
        list.Add(machine);
        return machine;
    }
}
