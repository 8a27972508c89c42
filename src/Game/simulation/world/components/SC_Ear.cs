namespace Quillfrost.Simulation;

/// <summary>Tag of a hearing sense; declared for content, read by no system.</summary>
public struct SC_Ear
{
}
