using System.Diagnostics;

namespace Quillfrost.Net;

/// <summary>
/// The receive step's share of the frame: a flood of frames is taken in a frame's share at a time, the rest waits in
/// the buffer and then in the socket, where TCP holds the sender back, and the frame goes on to update and draw.
/// </summary>
public sealed partial class Session
{
    /// <summary>
    /// Seconds of a frame the receive step may spend delivering frames: a quarter of a 60 Hz frame. A busy scene's
    /// messages of a frame take a small part of it; only a flood meets the limit.
    /// </summary>
    public const float ReceiveShareSeconds = 0.004f;

    private static readonly long ShareTicks = (long)(Stopwatch.Frequency * (double)ReceiveShareSeconds);

    /// <summary>
    /// How long the frames between two clock reads of the receive step may take for the next read to wait for a
    /// whole ClockWeight of frames: a 64th of the share, so a step of cheap frames keeps to its share within about
    /// that much, and one whose frames grow costly has the clock read after each of them.
    /// </summary>
    private static readonly long CheapSpanTicks = ShareTicks / 64;

    /// <summary>Receive steps that left complete frames for the next step because their share was used up.</summary>
    internal long StepsOverShare { get; private set; }

    // Whether the last receive step delivered any frame: a buffer that stays full while frames go out of it is not
    // a stalled frame.
    private bool deliveredInStep;

    /// <summary>When this receive step's share of the frame ends, as a <see cref="Stopwatch"/> timestamp.</summary>
    private static long ShareDeadline() => Stopwatch.GetTimestamp() + ShareTicks;

    /// <summary>Notes what the step delivered: the offset it reached (0 for nothing), against the bytes that were there.</summary>
    private void NoteDelivered(int offset)
    {
        deliveredInStep = offset > 0;
        if (offset > 0 && _recvBufferLen - offset >= ProtoHeader.HeadLen && FrameCompleteAt(offset))
        {
            StepsOverShare++;
        }
    }

    /// <summary>Whether a whole frame starts at the offset of the buffer.</summary>
    private bool FrameCompleteAt(int offset)
    {
        int packLen = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(_recvBuffer.AsSpan(offset));
        return packLen >= ProtoHeader.HeadLen && _recvBufferLen - offset >= packLen;
    }
}
