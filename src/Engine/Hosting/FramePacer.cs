namespace Engine.Hosting;

/// <summary>
/// Keeps a headless run that is not limited to a number of frames to real time: one frame per frame step. After a
/// stall (a busy machine, a stopped process) it runs at most <see cref="MaxCatchUpFrames"/> frames without a pause to
/// catch up and drops the rest of the lost time, so the game never runs faster than real time for long after it. One
/// run's thread only.
/// </summary>
public sealed class FramePacer
{
    /// <summary>How many frames a run catches up at most without a pause after a stall.</summary>
    public const int MaxCatchUpFrames = 5;

    private readonly double frameStep;
    private double due;

    /// <param name="frameStep">The seconds of one frame; above 0.</param>
    public FramePacer(double frameStep)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameStep);
        this.frameStep = frameStep;
    }

    /// <summary>Seconds of real time dropped after stalls so far.</summary>
    public double DroppedSeconds { get; private set; }

    /// <summary>
    /// After a frame: the seconds to wait before the next one, given the real seconds since the run began. Behind by
    /// more than <see cref="MaxCatchUpFrames"/> frames, the time beyond them is dropped.
    /// </summary>
    public double WaitAfterFrame(double now)
    {
        due += frameStep;
        var behind = now - due;
        var allowed = MaxCatchUpFrames * frameStep;
        if (behind > allowed)
        {
            DroppedSeconds += behind - allowed;
            due = now - allowed;
        }

        return Math.Max(0, due - now);
    }
}
