namespace Quillfrost.Simulation;

/// <summary>
/// The clock and state of one tween: every tween entity carries exactly one, shared by all the values it drives
/// (position, rotation, scale), so they share one clock, one curve, one loop count and one tag. Plain data; the
/// tween systems advance it on the job workers.
/// </summary>
public struct TweenBase
{
    /// <summary>Passes still to run after the current one; −1 runs for ever. Counted down at the end of each pass.</summary>
    public int Loop;

    /// <summary>1: every forward pass is followed by a backward pass; 0 or 1.</summary>
    public byte PingPong;

    /// <summary>1 while a backward pass runs; 0 at creation.</summary>
    public byte Reversed;

    /// <summary>The eased progress the value systems apply; back, elastic and spring curves take it outside [0, 1].</summary>
    public float Value;

    /// <summary>Seconds into the current pass; the overshoot of a pass is carried into the next.</summary>
    public float Time;

    /// <summary>Progress of the current pass in [0, 1], counting down during a backward pass.</summary>
    public float NormalizedTime;

    /// <summary>Seconds per pass.</summary>
    public float Duration;

    /// <summary>
    /// The component-type index of the entity's ease tag (not its <see cref="EaseType"/> number), so that the tag can
    /// be found, removed and replaced by another.
    /// </summary>
    public int EaseTypeId;
}
