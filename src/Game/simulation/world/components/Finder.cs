namespace Quillfrost.Simulation;

/// <summary>Tag of a finder; declared for content, read by no system.</summary>
public struct Finder
{
}
