namespace Engine.Characters;

/// <summary>
/// The animation state a motion controller keeps for one of its layers: the phase, form and parameter the active
/// motion wrote, whether the phase clears itself once the animator has taken it (auto-clear), and the animator
/// transition that ran when it was written. A value; the controller hands the array of them to its
/// <see cref="IAnimatorInterface"/>.
/// </summary>
public struct MotionLayerState
{
    public int MotionPhase;

    public int MotionForm;

    public int MotionParameter;

    public bool AutoClearMotionPhase;

    /// <summary>The layer's transition id when the auto-clear phase was written; a different running transition means the animator took it.</summary>
    public int AutoClearActiveTransitionID;
}
