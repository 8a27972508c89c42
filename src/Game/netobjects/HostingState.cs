namespace Quillfrost.NetObjects;

/// <summary>Who simulates a networked object: this client, another client, nobody yet, or nobody any more.</summary>
public enum HostingState
{
    /// <summary>Not decided: after registration and after clean-up.</summary>
    Unknown = 0,

    /// <summary>This client owns the object: it simulates and sends it.</summary>
    Hosting = 1,

    /// <summary>Another client owns it: this client receives and interpolates.</summary>
    Client = 2,

    /// <summary>The owner has asked the scene server to remove it.</summary>
    Deleted = 3,
}
