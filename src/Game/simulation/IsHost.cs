namespace Quillfrost.Simulation;

/// <summary>Tag of an entity whose prop this client hosted when the prop was set up.</summary>
public struct IsHost
{
}
