using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>The bridge between a prop's animator and its replicated motion state (the characters subsystem). Main thread only.</summary>
public interface ISkinnedAnimator
{
    /// <summary>Counts down the frames after an auto-clear motion state, then clears it; once a frame.</summary>
    void CheckClear();

    /// <summary>Applies a received motion state on a client.</summary>
    void SetAnimatorProperties_RPC(MotionState state);

    /// <summary>On a detail switch: resumes the previous model's active motion at that normalized time.</summary>
    void SwitchDetail(ISkinnedAnimator previous, float normalizedTime)
    {
    }

    /// <summary>The prop's hosting switch has run with this host flag (last of its steps).</summary>
    void ToggleHost(bool on)
    {
    }
}
