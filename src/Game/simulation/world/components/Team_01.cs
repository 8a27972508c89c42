namespace Quillfrost.Simulation;

/// <summary>Tag of team one; declared for content, read by no system.</summary>
public struct Team_01
{
}
