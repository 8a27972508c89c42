namespace Engine.Sequencing;

/// <summary>
/// One signal of a <see cref="SignalTrack"/>: a point on the sequence's time line and the integer it sends. Plain
/// content record; main thread only.
/// </summary>
public sealed class SignalEmitter
{
    /// <summary>Where the signal lies on the sequence's time line, seconds.</summary>
    public double time;

    /// <summary>The number the receivers get.</summary>
    public int argument;

    /// <summary>Also sent when a playing starts (or jumps) past it without having passed it.</summary>
    public bool retroactive;

    /// <summary>Sent at most once per playing, even when the time comes by it again (a loop, a jump back).</summary>
    public bool emitOnce;
}
