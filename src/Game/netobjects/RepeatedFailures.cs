using Engine.Timing;

namespace Quillfrost.NetObjects;

/// <summary>
/// The books of a kind of received input that keeps failing (a command's bad payload, say), kept as the scene
/// connection keeps those of frames that do not decode: the first failure of each kind is told in full, later ones
/// are counted and summed up in one line at most every <see cref="SummarySeconds"/>, so a peer that sends nothing but
/// bad input cannot flood the log. Main thread only.
/// </summary>
internal sealed class RepeatedFailures
{
    /// <summary>Seconds between two summary lines.</summary>
    public const float SummarySeconds = 10f;

    /// <summary>How many kinds are told one by one; a sender of more kinds of junk is only summed up.</summary>
    private const int KindsTold = 64;

    private readonly HashSet<int> told = [];
    private int untold;
    private float summaryAt = float.NegativeInfinity;

    /// <summary>Failures since the last reset, told or not.</summary>
    public long Count { get; private set; }

    /// <summary>Counts a failure of the kind; answers whether it is the first of its kind, to be told in full.</summary>
    public bool First(int kind)
    {
        Count++;
        if (told.Count < KindsTold && told.Add(kind))
        {
            return true;
        }

        untold++;
        return false;
    }

    /// <summary>
    /// After a failure that was not told: whether the summary line is due, with the failures it sums up (those not
    /// told since the last line). The clock is the real time since start-up.
    /// </summary>
    public bool SummaryDue(out int count)
    {
        count = 0;
        // A clock that went back (a new engine loop) starts the books' period again.
        float now = Time.RealtimeSinceStartup;
        if (now < summaryAt && summaryAt - now <= 2 * SummarySeconds)
        {
            return false;
        }

        summaryAt = now + SummarySeconds;
        count = untold;
        untold = 0;
        return true;
    }

    /// <summary>Forgets what was told and counted (a reset of the registry).</summary>
    public void Reset()
    {
        told.Clear();
        untold = 0;
        summaryAt = float.NegativeInfinity;
        Count = 0;
    }
}
