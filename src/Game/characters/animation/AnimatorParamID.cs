using Engine.Characters;

namespace Quillfrost.Characters;

/// <summary>
/// The name hashes of the four animator parameters that the motion-state sync writes on layer 0; every state
/// machine a <see cref="SkinnedAnimator"/> drives declares them. Hashed once, before first use. Any thread.
/// </summary>
public static class AnimatorParamID
{
    /// <summary>"L0MotionPhase": the motion phase of layer 0; 0 or less is no phase.</summary>
    public static readonly int MOTION_PHASE_NAMES_0 = Animator.StringToHash("L0MotionPhase");

    /// <summary>"L0MotionForm": the motion form of layer 0.</summary>
    public static readonly int MOTION_STYLE_NAMES_0 = Animator.StringToHash("L0MotionForm");

    /// <summary>"L0MotionParameter": the motion parameter of layer 0.</summary>
    public static readonly int MOTION_PARAMETER_NAMES_0 = Animator.StringToHash("L0MotionParameter");

    /// <summary>"NormalizedAnimOffset": where the state the phase enters starts; 0 except after a detail switch.</summary>
    public static readonly int NormalizedAnimOffset = Animator.StringToHash("NormalizedAnimOffset");
}
