using Engine.Assets;
using Engine.Sequencing;

namespace Quillfrost.NetObjects;

/// <summary>Plays its sequence director on every client when the host triggers it (kind 2). Main thread only.</summary>
[ContentType]
public sealed class NetTimelineController : NetTimelineBase, INetTimelineController
{
    public const ushort NetRefID = 2;

    public PlayableDirector? playableDirector;

    /// <summary>Scene entry point: on the host, the play command.</summary>
    public void TriggerEvent()
    {
        if (HostedProp() is { } prop)
        {
            NetObjManager.QueuePropCommand(prop.propInfo.propId, 0, CreateBaseCommand(NetRefID));
        }
    }

    /// <summary>Every client: plays the director.</summary>
    public void TriggerEvent_RPC() => playableDirector?.Play();

    void INetTimelineController.PlayDirector_RPC() => TriggerEvent_RPC();
}
