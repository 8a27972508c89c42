namespace Quillfrost.Simulation;

/// <summary>Request tag: a range attack is due; its callback runs next frame.</summary>
public struct DoRangeAttack
{
}
