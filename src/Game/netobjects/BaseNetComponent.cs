using Engine.Runtime;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// The base of every gameplay component that lives on a networked prop and takes part in replication: it finds the
/// prop shell it belongs to (cached) and builds the local custom prop command (36) that small components use for
/// one-off replicated actions. Such components also read and write the prop's data variables and answer the
/// "AllocateNetHandle" message at the prop's first set-up. Main thread only, after Awake.
/// </summary>
public abstract class BaseNetComponent : Component
{
    /// <summary>
    /// The one scratch buffer in which networked components write command payloads before copying them into a
    /// command; the protocol's writers replace it by a larger one when a payload needs more.
    /// </summary>
    public static byte[] netUpdateBuffer = new byte[128];

    /// <summary>Look for the prop shell on this component's own object only.</summary>
    public bool LocalPropShellOnly;

    /// <summary>The prop shell the last lookup found, or none.</summary>
    public PropShell? propShellCache;

    /// <summary>
    /// The prop shell this component belongs to: the cached one while its object exists, else the one on this
    /// object, else (unless <see cref="LocalPropShellOnly"/>) the nearest one on an ancestor. A failed lookup caches
    /// nothing, so the next call searches again.
    /// </summary>
    public virtual PropShell? GetPropShell()
    {
        if (propShellCache is { IsDestroyed: false } cached && !cached.SceneObject.IsDestroyed)
        {
            return cached;
        }

        propShellCache = SceneObject.GetComponent<PropShell>();
        if (propShellCache is null && !LocalPropShellOnly)
        {
            propShellCache = GetComponentInParent<PropShell>();
        }

        return propShellCache;
    }

    /// <summary>
    /// A cleared command 36 from the registry's pool whose payload is the code as one byte; the caller appends its
    /// own fields and queues it. Not remote-only, no sub-object, no issue time, not saved in history.
    /// </summary>
    public static PropCommand CreateLocalCommand(PropShell.LocalCustomRPC code)
    {
        var command = NetObjManager.propCommandPool.Get();
        command.Clear();
        command.command = (ushort)PROP_COMMAND.PROP_LOCAL_CUSTOM;
        netUpdateBuffer[0] = unchecked((byte)code);
        command.meta.AddRange(netUpdateBuffer, 1);
        return command;
    }
}
