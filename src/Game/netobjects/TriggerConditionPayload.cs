using System.Text;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// The payload of prop command 34 (<see cref="PROP_COMMAND.PROP_TRIGGER_CONDITION"/>), both ways, little-endian: a
/// kind byte, then for kind 0 a condition name (an i32 count of UTF-8 bytes, then the bytes) and a byte, 1 for a
/// success and 0 for a removal; for kind 1 nothing; for kind 2 an outcome name. Names are at most
/// <see cref="MaxNameBytes"/> bytes: a longer one is not written, and one received fails the decode. Main thread
/// only (the writers share <see cref="BaseNetComponent.netUpdateBuffer"/>).
/// </summary>
public static class TriggerConditionPayload
{
    /// <summary>
    /// The most UTF-8 bytes a condition or outcome name may have. The content lint refuses longer names, so a longer
    /// one on the wire came from no authored scene; it is refused before anything is allocated for it.
    /// </summary>
    public const int MaxNameBytes = 256;

    /// <summary>Kind 0: a condition met once more, or removed.</summary>
    public const byte Condition = 0;

    /// <summary>Kind 1: fire the met event while every condition is met.</summary>
    public const byte Met = 1;

    /// <summary>Kind 2: a branch outcome.</summary>
    public const byte Outcome = 2;

    /// <summary>The content fault of a name too long for the wire, or none.</summary>
    public static string? NameFault(string? name) =>
        name is not null && Encoding.UTF8.GetByteCount(name) > MaxNameBytes
            ? $"the name '{name[..Math.Min(name.Length, 32)]}…' is longer than {MaxNameBytes} UTF-8 bytes, which prop command 34 carries"
            : null;

    /// <summary>Appends kind 0: the name, then 1 for a success or 0 for a removal. False, with nothing written, for a name too long.</summary>
    public static bool WriteCondition(ArrayBuffer meta, string name, bool success)
    {
        ArgumentNullException.ThrowIfNull(meta);
        ArgumentNullException.ThrowIfNull(name);
        if (!Fits(name))
        {
            return false;
        }

        var writer = new ProtoWriter(BaseNetComponent.netUpdateBuffer, 0);
        writer.WriteUI8(Condition);
        writer.WriteString(name);
        writer.WriteUI8(success ? (byte)1 : (byte)0);
        Append(meta, ref writer);
        return true;
    }

    /// <summary>Appends kind 1.</summary>
    public static void WriteMet(ArrayBuffer meta)
    {
        ArgumentNullException.ThrowIfNull(meta);
        var writer = new ProtoWriter(BaseNetComponent.netUpdateBuffer, 0);
        writer.WriteUI8(Met);
        Append(meta, ref writer);
    }

    /// <summary>Appends kind 2 with the outcome's name. False, with nothing written, for a name too long.</summary>
    public static bool WriteOutcome(ArrayBuffer meta, string name)
    {
        ArgumentNullException.ThrowIfNull(meta);
        ArgumentNullException.ThrowIfNull(name);
        if (!Fits(name))
        {
            return false;
        }

        var writer = new ProtoWriter(BaseNetComponent.netUpdateBuffer, 0);
        writer.WriteUI8(Outcome);
        writer.WriteString(name);
        Append(meta, ref writer);
        return true;
    }

    /// <summary>
    /// Reads a payload: its kind, and for kinds 0 and 2 the name (for kind 0 also the flag, <paramref name="success"/>
    /// true for 1). A kind this payload does not define is read as it stands, with nothing after it. False when the
    /// payload does not hold what its kind needs, or a name is longer than <see cref="MaxNameBytes"/>; the reader's
    /// error says why.
    /// </summary>
    public static bool TryRead(ref ProtoReader reader, out byte kind, out string name, out bool success)
    {
        name = string.Empty;
        success = false;
        if (!reader.TryReadUI8(out kind))
        {
            return false;
        }

        switch (kind)
        {
            case Condition:
                if (!(reader.TryReadString(MaxNameBytes, out name) && reader.TryReadUI8(out byte on)))
                {
                    return false;
                }

                success = on == 1;
                return true;
            case Outcome:
                return reader.TryReadString(MaxNameBytes, out name);
            default:
                return true;
        }
    }

    private static bool Fits(string name)
    {
        if (NameFault(name) is not { } fault)
        {
            return true;
        }

        Engine.Logging.Log.Error("Prop command 34: " + fault + "; nothing is sent.");
        return false;
    }

    private static void Append(ArrayBuffer meta, ref ProtoWriter writer)
    {
        // The writer may have replaced the shared scratch by a larger one; the next writer starts from that.
        BaseNetComponent.netUpdateBuffer = writer.Buffer;
        meta.AddRange(writer.Buffer, writer.Position);
    }
}
