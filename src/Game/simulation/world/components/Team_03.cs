namespace Quillfrost.Simulation;

/// <summary>Tag of team three; declared for content, read by no system.</summary>
public struct Team_03
{
}
