namespace Engine.Timing;

/// <summary>What a single-instance routine request does while another routine of the same handle or tag runs.</summary>
public enum SingletonMode
{
    /// <summary>The new routine is accepted and starts once the running one (and any queued before it) has ended.</summary>
    Wait = 0,

    /// <summary>The new routine is refused: the running one goes on and its handle is answered.</summary>
    Abort = 1,
}
