using System.Buffers.Binary;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// The base of the networked sequence components: finds the prop shell the component belongs to and builds the
/// timeline command (25) whose first two bytes name the issuing kind. The host of the prop decides; the command
/// carries the decision to every client. Main thread only, after Awake.
/// </summary>
public abstract class NetTimelineBase : Component
{
    private readonly byte[] buffer = new byte[2];

    /// <summary>The prop shell found for the component, or none.</summary>
    protected PropShell? _cachedPropShell;

    /// <summary>The cached prop shell, else the one on this object or a parent (a miss is looked up again next time).</summary>
    public PropShell? GetPropShell()
    {
        if (_cachedPropShell is { IsDestroyed: false } cached)
        {
            return cached;
        }

        _cachedPropShell = SceneObject.GetComponentInParent<PropShell>();
        return _cachedPropShell;
    }

    /// <summary>
    /// A reset command 25 from the registry's pool: not remote-only, not saved, issued now, whose payload starts with
    /// the kind as u16. The caller appends its bytes and queues it for the prop.
    /// </summary>
    public PropCommand CreateBaseCommand(ushort kind)
    {
        var command = NetObjManager.propCommandPool.Get();
        command.Clear();
        command.sourceAvatarID = 0;
        command.subTransformName = string.Empty;
        command.commandIssueID = 0;
        command.command = (ushort)PROP_COMMAND.PROP_TIMELINE_COMMAND;
        command.remoteOnly = 0;
        command.issuedTime = Time.RealtimeSinceStartup;
        command.saveHistory = 0;
        BinaryPrimitives.WriteUInt16LittleEndian(buffer, kind);
        command.meta.AddRange(buffer, 2);
        return command;
    }

    /// <summary>The hosted prop, when the component has one and this client hosts it.</summary>
    protected PropShell? HostedProp() => GetPropShell() is { IsHost: true } prop ? prop : null;
}
