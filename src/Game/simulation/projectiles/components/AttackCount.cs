namespace Quillfrost.Simulation;

/// <summary>How many attacks a gun attacker has left; the spawning system takes one per attack.</summary>
public struct AttackCount
{
    public int RemainingAttacks;
}
