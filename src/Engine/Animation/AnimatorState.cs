namespace Engine.Animation;

/// <summary>
/// A state of an <see cref="AnimatorGraph"/>: it plays <see cref="clip"/> (or, without one, keeps time over one
/// second) at <see cref="speed"/> × the animator's speed, and leaves by its transitions in the order listed. Its id
/// is the hash of its full path: layer, state machines and its name joined by dots. Behaviours listed here are
/// copied for each animator that plays the graph. Data; build the graph before its first use.
/// </summary>
public sealed class AnimatorState
{
    public string name = string.Empty;

    public AnimationClip? clip;

    public float speed = 1f;

    /// <summary>A float parameter that scales the speed too; none by default.</summary>
    public string speedParameter = string.Empty;

    /// <summary>A float parameter whose value, when the state is entered, is its starting normalized time; none by default.</summary>
    public string cycleOffsetParameter = string.Empty;

    /// <summary>A tag readers may compare (<see cref="AnimatorStateInfo.tagHash"/>).</summary>
    public string tag = string.Empty;

    public List<AnimatorTransition> transitions = [];

    /// <summary>Behaviours told when the state is entered, each update while it plays, and when it is left.</summary>
    public List<StateBehaviour> behaviours = [];

    /// <summary>Adds a transition to the state at the path; answers it, for adding conditions.</summary>
    public AnimatorTransition AddTransition(string destinationPath, float duration = 0.1f)
    {
        var transition = new AnimatorTransition { destination = destinationPath, duration = duration };
        transitions.Add(transition);
        return transition;
    }

    /// <summary>Adds a behaviour; answers this state, for chaining.</summary>
    public AnimatorState AddBehaviour(StateBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        behaviours.Add(behaviour);
        return this;
    }
}
