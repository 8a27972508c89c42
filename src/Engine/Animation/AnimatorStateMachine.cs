namespace Engine;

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
    public AnimatorState AddState(string stateName, AnimationClip? stateClip = null)
    {
        var state = new AnimatorState { name = stateName, clip = stateClip };
        states.Add(state);
        return state;
    }

    /// <summary>Adds a state machine inside this one; answers it.</summary>
    public AnimatorStateMachine AddStateMachine(string machineName)
    {
        var machine = new AnimatorStateMachine { name = machineName };
        stateMachines.Add(machine);
        return machine;
    }
}
