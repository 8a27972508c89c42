namespace Quillfrost.Simulation;

/// <summary>
/// The membership curves over distance of a sensing entity. Each curve stored here holds its own reference to the
/// curve's keys (<see cref="JobAnimationCurve.Share"/>) and is disposed by whoever removes it.
/// </summary>
public struct FC_TargetDistance
{
    public JobAnimationCurve close;

    public JobAnimationCurve near;

    public JobAnimationCurve far;
}
