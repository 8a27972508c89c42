namespace Engine;

/// <summary>One muscle of a <see cref="RagdollPuppet"/>: its body part, the animated bone it follows and its weight. Main thread.</summary>
public sealed class RagdollMuscle
{
    public MuscleGroup group;

    /// <summary>The ragdoll body part.</summary>
    public Transform? transform;

    /// <summary>The animated bone the body part follows.</summary>
    public Transform? target;

    public float mappingWeight = 1f;
}
