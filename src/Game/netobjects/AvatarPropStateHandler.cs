using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// The replicated state block of an avatar body: what the player has equipped and which named tasks the player has
/// completed (<see cref="AvatarPropState"/>, record 2031). The body's first set-up makes it and registers it as the
/// prop's first state block; the host edits it and marks it dirty, and the prop's end-of-frame flush sends it. The
/// edits and the reconciliation after a decode come with the avatar equipment utilities. Main thread only.
/// </summary>
public sealed partial class AvatarPropStateHandler : IEncodeState
{
    /// <summary>The block must be sent with the next flush.</summary>
    public bool isNetDirty;

    /// <summary>The avatar prop that owns the block.</summary>
    public PropShell? refProp;

    /// <summary>The current state.</summary>
    public AvatarPropState avatarStateData = new();

    /// <summary>On receivers, the state as of the previous decode.</summary>
    public AvatarPropState prev_avatarStateData = new();

    /// <summary>The record being received, so a record cut short changes no state.</summary>
    private readonly AvatarPropState received = new();

    public ushort ProtoID => AvatarPropState.protoID;

    public bool IsDirty => isNetDirty;

    public void SetReference(PropShell prop) => refProp = prop;

    public int EncodeState(ref byte[] buffer, int offset)
    {
        byte[]? target = buffer;
        int written = avatarStateData.__encode(ref target, offset);
        buffer = target;
        return written;
    }

    /// <summary>Reads the current state; a record cut short throws and changes nothing. Then the reconciliation hook runs.</summary>
    public void DecodeState(byte[] bytes, ref int position, int end)
    {
        received.Clear();
        if (!received.TryDecode(bytes, ref position, end, out var error))
        {
            throw new ProtoDecodeException(error);
        }

        avatarStateData.Copy(received);
        OnStateDecoded();
    }

    public void Flushed() => isNetDirty = false;

    /// <summary>Clears both records (prop set-up and clean-up).</summary>
    public void Clear()
    {
        avatarStateData.Clear();
        prev_avatarStateData.Clear();
    }

    /// <summary>Takes the other handler's current and previous records (detail switch).</summary>
    public void Copy(AvatarPropStateHandler other)
    {
        ArgumentNullException.ThrowIfNull(other);
        avatarStateData.Copy(other.avatarStateData);
        prev_avatarStateData.Copy(other.prev_avatarStateData);
    }

    /// <summary>Runs after each decode: the avatar equipment utilities reconcile the body's items there.</summary>
    partial void OnStateDecoded();
}
