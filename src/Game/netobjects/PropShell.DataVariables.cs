using Quillfrost.Net;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

public sealed partial class PropShell
{
    /// <summary>The data id of a component that has no data block.</summary>
    public const byte InvalidDataID = 255;

    /// <summary>The data-variable blocks by data id (0 to 254).</summary>
    public readonly List<NetArrayInt> netDataList = [];

    /// <summary>The id of the shell's own data block: value 0 the power reserve, value 1 the owner entity.</summary>
    public byte propShellNetDataId = InvalidDataID;

    /// <summary>Raised for each received data-variable write: component id, value index, old value, new value.</summary>
    public event Action<byte, byte, int, int>? OnDataUpdated;

    // The range of each block's received values, by data id, where its component gave one; and whether a value out
    // of range was told about in this life of the prop.
    private readonly List<IReceivedDataBounds?> receivedBounds = [];
    private bool outOfRangeLogged;

    /// <summary>
    /// Appends a new empty data block and answers its id. Components call it when they receive "AllocateNetHandle"
    /// at the prop's first set-up, one call per block, so the ids agree on every client. A prop that already holds
    /// 255 blocks gets <see cref="InvalidDataID"/>, with an error.
    /// </summary>
    public byte GetNextFreeDataID()
    {
        if (netDataList.Count >= InvalidDataID)
        {
            Engine.Logging.Log.Error($"GetNextFreeDataID: prop {propInfo.propId} holds {InvalidDataID} data blocks already");
            return InvalidDataID;
        }

        netDataList.Add(new NetArrayInt());
        return (byte)(netDataList.Count - 1);
    }

    /// <summary>The stored value, 0 for an index never written. A data id with no block throws <see cref="ArgumentOutOfRangeException"/>.</summary>
    public int GetDataVar(byte dataId, byte valueIndex) => DataAccess.GetValue(valueIndex, netDataList[dataId]);

    /// <summary>
    /// Stores the value; on the owner the write is also staged for this frame's flush (every call appends, so two
    /// writes of one variable send two pairs, in order). A data id with no block throws
    /// <see cref="ArgumentOutOfRangeException"/> and nothing is stored or staged.
    /// </summary>
    public void UpdateNetValue(byte dataId, byte valueIndex, int value)
    {
        var block = netDataList[dataId];
        DataAccess.SetValue(valueIndex, block, value);
        if (IsHost)
        {
            Stage(dataId, valueIndex, value);
        }
    }

    /// <summary>Rounded to the nearest integer, halves to the even one; outside the integer range (or NaN) throws <see cref="OverflowException"/>.</summary>
    public void UpdateNetValue(byte dataId, byte valueIndex, float value) => UpdateNetValue(dataId, valueIndex, Convert.ToInt32(value));

    public void UpdateNetValue(byte dataId, byte valueIndex, ushort value) => UpdateNetValue(dataId, valueIndex, (int)value);

    /// <summary>Any other value convertible to an integer, converted as <see cref="Convert.ToInt32(object)"/> does.</summary>
    public void UpdateNetValue(byte dataId, byte valueIndex, IConvertible value) => UpdateNetValue(dataId, valueIndex, Convert.ToInt32(value, null));

    public int GetPowerReserve() => GetDataVar(propShellNetDataId, 0);

    public int GetOwnerEntity() => GetDataVar(propShellNetDataId, 1);

    /// <summary>Sets the power reserve; in a mode with unlimited energy a level below the present reserve is ignored.</summary>
    public void SetPowerReserve(int level)
    {
        if (RunTimeView.UnlimitedEnergy && level < GetPowerReserve())
        {
            return;
        }

        UpdateNetValue(propShellNetDataId, 0, level);
    }

    /// <summary>
    /// Holds the received writes of the block to the component's range from now on (see <see cref="IReceivedDataBounds"/>);
    /// a data id with no block is ignored. Called by the block's component when the block is allocated.
    /// </summary>
    public void BoundReceivedValues(byte dataId, IReceivedDataBounds bounds)
    {
        ArgumentNullException.ThrowIfNull(bounds);
        if (!HasDataBlock(dataId))
        {
            return;
        }

        while (receivedBounds.Count <= dataId)
        {
            receivedBounds.Add(null);
        }

        receivedBounds[dataId] = bounds;
    }

    /// <summary>Whether the prop holds a data block of this id.</summary>
    public bool HasDataBlock(byte dataId) => dataId < netDataList.Count;

    /// <summary>
    /// Applies one received write and raises <see cref="OnDataUpdated"/>; used by the registry's data handler. A
    /// write for a block the prop lacks changes nothing and answers false: the bytes came from the network. A value
    /// outside the block's range (<see cref="BoundReceivedValues"/>) is held to it, told about once per prop life.
    /// </summary>
    public bool ApplyReceivedDataVar(byte componentId, byte valueIndex, int value)
    {
        if (!HasDataBlock(componentId))
        {
            return false;
        }

        if (componentId < receivedBounds.Count && receivedBounds[componentId] is { } bounds)
        {
            int bounded = bounds.Bound(valueIndex, value);
            if (bounded != value && !outOfRangeLogged)
            {
                outOfRangeLogged = true;
                Engine.Logging.Log.Warning($"PropIntDatas_Set prop {propInfo.propId}: value {value} for block {componentId} index {valueIndex} is out of range; {bounded} is stored (later ones of this prop are held to their range without a word)");
            }

            value = bounded;
        }

        var block = netDataList[componentId];
        int old = DataAccess.GetValue(valueIndex, block);
        DataAccess.SetValue(valueIndex, block, value);
        OnDataUpdated?.Invoke(componentId, valueIndex, old, value);
        return true;
    }

    private void Stage(byte dataId, byte valueIndex, int value)
    {
        var stats = dataSender.Stats;
        PropIntStatType? entry = null;
        for (int i = 0; i < stats.Count; i++)
        {
            if (stats[i].componentId == dataId)
            {
                entry = stats[i];
                break;
            }
        }

        if (entry is null)
        {
            // Reaching one past the end reuses a spare entry left by the last clear, or makes one.
            entry = stats[stats.Count];
            entry.Clear();
            entry.componentId = dataId;
        }

        var pair = entry.Stats[entry.Stats.Count];
        pair.statType = valueIndex;
        pair.value = value;
    }
}
