using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>The bridge between a prop's animator and its replicated motion state (the characters subsystem). Main thread only.</summary>
public interface ISkinnedAnimator
{
    /// <summary>Counts down the frames after an auto-clear motion state, then clears it; once a frame.</summary>
    void CheckClear();

    /// <summary>Applies a received motion state on a client.</summary>
    void SetAnimatorProperties_RPC(MotionState state);
}
