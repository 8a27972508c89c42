namespace Quillfrost.Core;

/// <summary>
/// The mission's main sequence (a director playing its tracks) as the run time reads it; the networked timeline
/// sets it as <see cref="GameRunTime.MainTimelinePlayable"/>. Main thread only.
/// </summary>
public interface IMainSequence
{
    /// <summary>The director's current time, in seconds.</summary>
    double Time { get; }

    /// <summary>Stops playing.</summary>
    void Stop();
}
