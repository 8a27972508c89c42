using System.Buffers.Binary;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// The payload of prop command 25 (<see cref="PROP_COMMAND.PROP_TIMELINE_COMMAND"/>) sub-command 3, both ways,
/// little-endian, 6 bytes: the u16 sub-command 3, then the host's time step of the main timeline as an f32, in
/// seconds. <see cref="NetTimelineBase.CreateBaseCommand"/> writes the sub-command; <see cref="AppendStep"/> the step.
/// Main thread only.
/// </summary>
public static class TimelineTimePayload
{
    /// <summary>The sub-command of a time step.</summary>
    public const ushort SubCommand = 3;

    /// <summary>The payload's length in bytes.</summary>
    public const int Size = 6;

    // The step's four bytes; commands are built on the main thread only.
    private static readonly byte[] Scratch = new byte[Size];

    /// <summary>Appends the step to a payload that holds the sub-command already.</summary>
    public static void AppendStep(ArrayBuffer meta, float step)
    {
        ArgumentNullException.ThrowIfNull(meta);
        BinaryPrimitives.WriteSingleLittleEndian(Scratch, step);
        meta.AddRange(Scratch, 4);
    }

    /// <summary>Appends the whole payload: the sub-command, then the step.</summary>
    public static void Write(ArrayBuffer meta, float step)
    {
        ArgumentNullException.ThrowIfNull(meta);
        BinaryPrimitives.WriteUInt16LittleEndian(Scratch, SubCommand);
        BinaryPrimitives.WriteSingleLittleEndian(Scratch.AsSpan(2), step);
        meta.AddRange(Scratch, Size);
    }

    /// <summary>Reads the step that follows the sub-command; false, with the reader's error, when the payload ends first.</summary>
    public static bool TryReadStep(ref ProtoReader reader, out float step) => reader.TryReadSingle(out step);
}
