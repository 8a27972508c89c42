namespace Quillfrost.Net;

/// <summary>The state of one <see cref="Session"/>; written by the main thread and by the socket completions.</summary>
public enum SessionStatus
{
    /// <summary>Not initialised; also the state after a failed name resolution.</summary>
    SS_UNINIT = 0,

    /// <summary>The host name is being resolved.</summary>
    SS_INITING = 1,

    /// <summary>The address is known and no connect is under way; also the state while waiting to reconnect.</summary>
    SS_INITED = 2,

    /// <summary>An asynchronous connect is under way.</summary>
    SS_CONNECTING = 3,

    /// <summary>Connected: frames are received and sent.</summary>
    SS_WORKING = 4,

    /// <summary>Closed without reconnect; a session in this state is never used again.</summary>
    SS_CLOSED = 5,
}
