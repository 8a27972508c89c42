namespace Quillfrost.Simulation;

/// <summary>Request: a melee-style attack with the setting of index <see cref="attackId"/> is due; its callback runs next frame.</summary>
public struct DoAttack
{
    public int attackId;
}
