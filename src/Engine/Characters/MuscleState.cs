namespace Engine.Characters;

/// <summary>
/// Multipliers a ragdoll behaviour sets on one muscle at run time, on top of its authored weights: how strongly
/// it is pinned and holds its pose, how hard it may pull, how much of a hit's impulse it takes, and damping added.
/// All 1 (damping 0) by default. Main thread.
/// </summary>
public sealed class MuscleState
{
    public float pinWeightMlp = 1f;

    public float muscleWeightMlp = 1f;

    /// <summary>Scales the most a muscle may pull in one step.</summary>
    public float maxForceMlp = 1f;

    /// <summary>Scales the impulse of hits on the muscle (<see cref="MuscleHitReceiver"/>).</summary>
    public float impulseMlp = 1f;

    /// <summary>Added to the muscle's damping.</summary>
    public float muscleDamperAdd;
}
