using System.Numerics;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// The payload of prop command 33 (<c>SPAWN_LOOT</c>), little-endian: the entry count (signed 32-bit), 7 bytes per
/// entry (resource id u32, count u16, prop type u8), the drop position (three 32-bit floats) and the seed (signed
/// 32-bit), 7n + 20 bytes in all. The reader refuses a negative count and any count the payload's length cannot
/// hold beside its position and seed, before it takes room for a single entry. Main thread only (the writer uses
/// the shared command scratch).
/// </summary>
public static class SpawnLootPayload
{
    /// <summary>The bytes of one entry.</summary>
    public const int EntrySize = 7;

    /// <summary>The bytes of the count, the position and the seed together.</summary>
    public const int FixedSize = 20;

    // The position and the seed that follow the entries.
    private const int TailSize = 16;

    /// <summary>Appends the payload of the drops, the position and the seed.</summary>
    public static void Write(ArrayBuffer meta, SpawnDataArray drops, Vector3 position, int seed)
    {
        ArgumentNullException.ThrowIfNull(meta);
        ArgumentNullException.ThrowIfNull(drops);
        var writer = new ProtoWriter(BaseNetComponent.netUpdateBuffer, 0);
        writer.WriteI32(drops.Count);
        foreach (var entry in drops)
        {
            writer.WriteUI32(entry.resourceId);
            writer.WriteUI16(entry.count);
            writer.WriteUI8(entry.propType);
        }

        writer.WriteVector3(position);
        writer.WriteI32(seed);

        // The writer may have replaced the shared scratch by a larger one; the next writer starts from that.
        BaseNetComponent.netUpdateBuffer = writer.Buffer;
        meta.AddRange(writer.Buffer, writer.Position);
    }

    /// <summary>
    /// Reads a payload into <paramref name="drops"/> (cleared first; its spare entries are reused), the position and
    /// the seed. False when the count is negative, is more than the bytes after it can hold with the position and
    /// seed, or the payload ends before its seed; the reader's error says why and where.
    /// </summary>
    public static bool TryRead(ref ProtoReader reader, SpawnDataArray drops, out Vector3 position, out int seed)
    {
        ArgumentNullException.ThrowIfNull(drops);
        position = default;
        seed = 0;
        drops.Clear();
        int at = reader.Position;
        if (!reader.TryReadI32(out int count))
        {
            return false;
        }

        if (count < 0)
        {
            return reader.Fail(DecodeFailure.NegativeCount, at);
        }

        if (count > Math.Max(0, reader.Remaining - TailSize) / EntrySize)
        {
            return reader.Fail(DecodeFailure.CountBeyondFrame, at);
        }

        for (int i = 0; i < count; i++)
        {
            drops.Expend(i);
            var entry = drops[i];
            if (!(reader.TryReadUI32(out entry.resourceId) && reader.TryReadUI16(out entry.count) && reader.TryReadUI8(out entry.propType)))
            {
                return false;
            }
        }

        return reader.TryReadVector3(out position) && reader.TryReadI32(out seed);
    }
}
