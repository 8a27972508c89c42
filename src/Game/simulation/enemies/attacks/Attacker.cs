namespace Quillfrost.Simulation;

/// <summary>A melee-style attacker: the ranges and delays of its attack settings, and the attack it started last.</summary>
public struct Attacker
{
    public JobAIAttackData attackData;

    /// <summary>
    /// The index of the setting of the attack started last, written with the attack's request; the next attack
    /// time of an attacker without a pattern or range delay is counted from that setting's delay.
    /// </summary>
    public int attackId;
}
