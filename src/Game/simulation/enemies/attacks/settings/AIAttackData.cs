namespace Quillfrost.Simulation;

/// <summary>What the attack decision needs of one attack setting: its reach and the delay after it.</summary>
public struct AIAttackData
{
    /// <summary>The attack reaches targets strictly nearer than this, in world units.</summary>
    public float maxAttackRange;

    /// <summary>Seconds from one attack's time to the next.</summary>
    public float attackDelay;
}
