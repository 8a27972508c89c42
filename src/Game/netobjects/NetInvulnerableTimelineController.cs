using Engine.Assets;


namespace Quillfrost.NetObjects;

/// <summary>
/// Sends an on/off flag for the global damage switch (kind 1); no client acts on it as authored. Main thread only.
/// </summary>
[ContentType]
public sealed class NetInvulnerableTimelineController : NetTimelineBase
{
    public const ushort NetRefID = 1;

    /// <summary>Scene entry point: on the host, the command with the flag.</summary>
    public void SetDisableGlobalDamage(bool enable)
    {
        if (HostedProp() is not { } prop)
        {
            return;
        }

        var command = CreateBaseCommand(NetRefID);
        command.meta.Add(enable ? (byte)1 : (byte)0);
        NetObjManager.QueuePropCommand(prop.propInfo.propId, 0, command);
    }

    /// <summary>Receiver of the flag; it has no effect.</summary>
    public void SetDisableGlobalDamage_RPC(bool enable)
    {
    }
}
