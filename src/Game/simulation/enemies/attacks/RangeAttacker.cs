namespace Quillfrost.Simulation;

/// <summary>A range attacker: it attacks whenever its attack time has come, <see cref="attackDelay"/> seconds apart.</summary>
public struct RangeAttacker
{
    public float attackDelay;
}
