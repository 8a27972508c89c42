using Engine.Logging;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

public sealed partial class PropShell
{
    /// <summary>The most state blocks a prop keeps.</summary>
    public const int MaxStateBlocks = 256;

    /// <summary>The most blocks one state blob carries: its count is one byte. Further dirty blocks wait for the next flush.</summary>
    public const int MaxBlocksPerBlob = byte.MaxValue;

    /// <summary>The state blocks in registration order; made at the prop's first set-up.</summary>
    public List<IEncodeState>? encodeStates;

    /// <summary>Scratch for the state blob; the writers replace it by a larger one when a blob needs more.</summary>
    public byte[] flushBuffer = new byte[256];

    /// <summary>The number of the next state blob to send; never reset.</summary>
    public uint netStateFlushID_Send;

    /// <summary>The number read from the last decoded blob.</summary>
    public uint netStateFlushID_recv;

    /// <summary>The staged data-variable writes of this frame.</summary>
    public readonly PropIntDatas_Set dataSender = new();

    /// <summary>Appends a state block while the prop has fewer than <see cref="MaxStateBlocks"/>; otherwise ignores it.</summary>
    public void AddEncodeState(IEncodeState block)
    {
        ArgumentNullException.ThrowIfNull(block);
        encodeStates ??= [];
        if (encodeStates.Count < MaxStateBlocks)
        {
            encodeStates.Add(block);
        }
    }

    /// <summary>
    /// Writes the state blob at the offset: the flush number, the count of dirty blocks, then each dirty block's
    /// message number and record, in list order; each written block is marked flushed. Answers whether any block was
    /// written. At most <see cref="MaxBlocksPerBlob"/> blocks go into one blob.
    /// </summary>
    public bool FlushNetStates(ref byte[] buffer, ref int offset)
    {
        // The writers may replace the buffer by a larger one; every write goes through this one reference.
        byte[]? target = buffer;
        offset += BaseProtoObject.encodeUI32(ref target, offset, netStateFlushID_Send);
        if (encodeStates is null)
        {
            buffer = target;
            return false;
        }

        int count = 0;
        foreach (var block in encodeStates)
        {
            if (block.IsDirty && ++count == MaxBlocksPerBlob)
            {
                break;
            }
        }

        offset += BaseProtoObject.encodeUI8(ref target, offset, (byte)count);
        int written = 0;
        for (int i = 0; i < encodeStates.Count && written < count; i++)
        {
            var block = encodeStates[i];
            if (!block.IsDirty)
            {
                continue;
            }

            offset += BaseProtoObject.encodeUI16(ref target, offset, block.ProtoID);
            buffer = target;
            offset += block.EncodeState(ref buffer, offset);
            target = buffer;
            block.Flushed();
            written++;
        }

        buffer = target;
        return count != 0;
    }

    /// <summary>
    /// End of frame on the owner: the changed state blocks leave as one command 37, and the staged data-variable
    /// writes as one <see cref="PropIntDatas_Set"/>. Nothing happens on a client, nor for a scene prop before the game
    /// has started (its writes wait for the first flush after the start).
    /// </summary>
    public void FlushStateToNet()
    {
        if (hostingState != HostingState.Hosting || (propInfo.isSceneProp == 1 && !RunTimeView.GameStarted))
        {
            return;
        }

        int offset = 0;
        if (FlushNetStates(ref flushBuffer, ref offset))
        {
            var command = NetObjManager.propCommandPool.Get();
            command.Clear();
            command.command = (ushort)PROP_COMMAND.PROP_UPDATE_STATE_META;
            command.meta.AddRange(flushBuffer, offset);
            NetObjManager.QueuePropCommand(propInfo.propId, 0, command);
            netStateFlushID_Send++;
        }

        dataSender.propId = propInfo.propId;
        dataSender.sceneToken = unchecked((byte)RunTimeView.CurrentSceneToken);
        if (dataSender.Stats.Count > 0)
        {
            if (GameRunTime.SceneServer is { } server)
            {
                server.SendToScene(dataSender, true);
            }
            else
            {
                Log.Debug($"FlushStateToNet: no scene server; data of prop {propInfo.propId} dropped");
            }

            dataSender.Stats.Clear();
        }
    }

    /// <summary>Decodes a state blob held in a protocol blob; see <see cref="DecodeState(byte[], int)"/>.</summary>
    public void DecodeState(ArrayBuffer blob)
    {
        ArgumentNullException.ThrowIfNull(blob);
        DecodeState(blob.Buffer, blob.Count);
    }

    /// <summary>
    /// Decodes a state blob of <paramref name="length"/> bytes into the matching blocks. The flush number is stored,
    /// not compared. A block number that no block of this prop has is logged and ends the blob: the blob carries no
    /// lengths, so what follows cannot be found. A read past the blob's end throws
    /// <see cref="ProtoDecodeException"/>, failing the command; the blocks after it are not decoded.
    /// </summary>
    public void DecodeState(byte[] bytes, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        length = Math.Clamp(length, 0, bytes.Length);
        int position = 0;
        netStateFlushID_recv = BaseProtoObject.decodeUI32(bytes, ref position, length);
        if (encodeStates is null)
        {
            return;
        }

        int count = BaseProtoObject.decodeUI8(bytes, ref position, length);
        for (int i = 0; i < count; i++)
        {
            ushort number = BaseProtoObject.decodeUI16(bytes, ref position, length);
            var block = FindBlock(number);
            if (block is null)
            {
                Log.Error($"propid: {propInfo.propId} not found protoID {number}");
                return;
            }

            block.DecodeState(bytes, ref position, length);
        }
    }

    private IEncodeState? FindBlock(ushort number)
    {
        foreach (var block in encodeStates!)
        {
            if (block.ProtoID == number)
            {
                return block;
            }
        }

        return null;
    }
}
