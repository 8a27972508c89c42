namespace Quillfrost.Simulation;

/// <summary>Tag of team two; declared for content, read by no system.</summary>
public struct Team_02
{
}
