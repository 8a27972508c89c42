namespace Engine.Hosting;

/// <summary>Places in the frame where engine subsystems and the game can run work of their own.</summary>
public enum FrameHook
{
    /// <summary>After input is polled, before the update callbacks.</summary>
    BeforeUpdate = 0,

    /// <summary>After the update callbacks and the routines, before the late-update callbacks.</summary>
    AfterUpdate = 1,

    /// <summary>After the late-update callbacks: work that must run after all frame updates (camera offsets, timelines).</summary>
    AfterAllUpdates = 2,
}
