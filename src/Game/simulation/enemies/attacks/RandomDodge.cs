namespace Quillfrost.Simulation;

/// <summary>
/// Random dodging: the delay to the next dodge is uniform in [<see cref="minDelay"/>, <see cref="maxDelay"/>), the
/// impulse of a dodge uniform in [<see cref="minForce"/>, <see cref="maxForce"/>).
/// </summary>
public struct RandomDodge
{
    public float minDelay;

    public float maxDelay;

    public float minForce;

    public float maxForce;
}
