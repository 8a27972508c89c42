namespace Quillfrost.Simulation;

/// <summary>Present once a completion callback is registered for the tween; <see cref="Value"/> is the entity's index.</summary>
public struct TweenCompleteCallback
{
    public int Value;
}
