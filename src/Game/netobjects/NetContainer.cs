using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// A networked spawner whose spawned contents sit in its slots until it is opened; its open state and opener are a
/// replicated state block (<see cref="ContainerState"/>, record 2035) that the prop registers at its first set-up.
/// The host records the opener and opens it; every client, the host included, releases the contents when the open
/// state arrives, and the host removes the container 3 s later. Main thread only.
/// </summary>
[ContentType]
public sealed class NetContainer : BaseNetSpawner, IEncodeState
{
    /// <summary>One slot: where its contents sit and which resources it accepts.</summary>
    public sealed class Slot
    {
        public Transform? containerRoot;

        /// <summary>Accepted resource ids; none or empty accepts any.</summary>
        public int[]? fitFilterResIDs;

        public bool Accepts(uint resourceId) =>
            fitFilterResIDs is not { Length: > 0 } filter || Array.IndexOf(filter, unchecked((int)resourceId)) >= 0;
    }

    public Slot[] fitableSlot = [];

    /// <summary>How long after the release the host removes the container, seconds.</summary>
    public const float RemoveDelaySeconds = 3f;

    /// <summary>Prop ids of the contents, in arrival order.</summary>
    [ContentIgnore]
    public List<uint> containedProps { get; } = [];

    /// <summary>The state changed and is not sent yet.</summary>
    public bool isNetDirty;

    public ContainerState prev_stateData;

    public ContainerState stateData;

    public ushort ProtoID => ContainerState.protoID;

    /// <summary>A change not sent yet, on the host only.</summary>
    public bool IsDirty => isNetDirty && GetPropShell() is { IsHost: true };

    /// <summary>
    /// Every client: the last slot that accepts the new prop's resource mounts it (no poses either way) at the slot's
    /// root; every content is listed, placed in a slot or not.
    /// </summary>
    protected override void OnAddProp_RPC(PropShell prop)
    {
        Slot? chosen = null;
        foreach (var slot in fitableSlot)
        {
            if (slot is not null && slot.Accepts(prop.resourceId))
            {
                chosen = slot;
            }
        }

        if (chosen is not null)
        {
            prop.haltUpdateToRemote = Core.Utls.SetFlag(prop.haltUpdateToRemote, (int)PropShell.HaltRemoteUpdateReason.Mounted);
            prop.Transform.SetParent(chosen.containerRoot ?? Transform, false);
            prop.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            prop.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }

        containedProps.Add(prop.propInfo.propId);
    }

    /// <summary>On the host, the first opener is recorded; later calls change nothing.</summary>
    public void SetContainerOpener_RPC(uint opener)
    {
        if (GetPropShell() is not { IsHost: true } || stateData.openerPropID != 0)
        {
            return;
        }

        stateData.openerPropID = opener;
        isNetDirty = true;
    }

    /// <summary>On the host: the container is open, to be sent with the next flush.</summary>
    public void Open()
    {
        if (GetPropShell() is not { IsHost: true })
        {
            return;
        }

        stateData.isOpen = 1;
        isNetDirty = true;
    }

    public int EncodeState(ref byte[] buffer, int offset)
    {
        byte[]? target = buffer;
        int written = stateData.__encode(ref target, offset);
        buffer = target;
        return written;
    }

    /// <summary>
    /// While the host holds an unsent change the received state only becomes the previous one. Otherwise it becomes
    /// the current state, and a change from closed to open releases the contents. A record cut short changes nothing.
    /// </summary>
    public void DecodeState(byte[] bytes, ref int position, int end)
    {
        // Read into a copy first, so a record cut short changes no state.
        ContainerState received = default;
        if (!received.TryDecode(bytes, ref position, end, out var error))
        {
            throw new ProtoDecodeException(error);
        }

        if (IsDirty)
        {
            prev_stateData.Copy(received);
            return;
        }

        stateData.Copy(received);
        if (stateData.isOpen == 1 && prev_stateData.isOpen == 0)
        {
            Open_RPC();
        }

        prev_stateData.Copy(stateData);
    }

    public void Flushed() => isNetDirty = false;

    /// <summary>
    /// Releases the contents from the last to the first (each registered content stays where it is in the world), then
    /// asks for the container's removal in <see cref="RemoveDelaySeconds"/>. Without a registered opener: a warning, and
    /// everything stays.
    /// </summary>
    public void Open_RPC()
    {
        if (NetObjManager.GetPropShell(stateData.openerPropID) is null)
        {
            Log.Warning("no opener set");
            return;
        }

        for (int i = containedProps.Count - 1; i >= 0; i--)
        {
            if (NetObjManager.GetPropShell(containedProps[i]) is { } content)
            {
                content.Transform.SetParent(null, true);
                containedProps.RemoveAt(i);
            }
        }

        NetObjManager.RemoveNetworkProp(GetPropShell(), RemoveDelaySeconds);
    }
}
