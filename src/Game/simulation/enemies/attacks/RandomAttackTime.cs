namespace Quillfrost.Simulation;

/// <summary>A random extra delay, uniform in [<see cref="minDelay"/>, <see cref="maxDelay"/>), added to each next attack time.</summary>
public struct RandomAttackTime
{
    public float minDelay;

    public float maxDelay;
}
