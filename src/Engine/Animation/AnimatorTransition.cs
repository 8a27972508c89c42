namespace Engine.Animation;

/// <summary>
/// A transition of an <see cref="AnimatorGraph"/>: it fires when all its conditions hold (and, with
/// <see cref="hasExitTime"/>, once the source state's normalized time has reached <see cref="exitTime"/>), then
/// blends into <see cref="destination"/> over <see cref="duration"/> seconds, the destination starting at normalized
/// time <see cref="offset"/>. Its id is the hash of "<i>from</i> -&gt; <i>to</i>" with full state paths, or "AnyState" or
/// "Entry" as the source. Data.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>The destination state's path inside its layer, such as "WalkMotion.Zombie_Walk_F_5_Full_Loop".</summary>
    public string destination = string.Empty;

    /// <summary>All of these must hold; none means the transition waits only for its exit time (or fires at once).</summary>
    public List<AnimatorCondition> conditions = [];

    /// <summary>Seconds the blend takes (entry transitions do not blend).</summary>
    public float duration = 0.1f;

    /// <summary>The destination's normalized start time.</summary>
    public float offset;

    public bool hasExitTime;

    /// <summary>The source state's normalized time from which the transition may fire, when <see cref="hasExitTime"/>.</summary>
    public float exitTime = 1f;

    /// <summary>Whether a transition from any state may restart the state that is already playing.</summary>
    public bool canTransitionToSelf;

    /// <summary>Adds a condition; answers this transition, for chaining.</summary>
    public AnimatorTransition When(string parameterName, AnimatorConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition { parameter = parameterName, mode = mode, threshold = threshold });
        return this;
    }
}
