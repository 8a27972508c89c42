namespace Quillfrost.NetObjects;

/// <summary>The destructible parts of a prop (the enemy simulation's destructible system). Main thread only.</summary>
public interface IDestructableSystem
{
    /// <summary>The part whose transform-name hash is the given one, or none.</summary>
    IHealthComponent? FindPart(int transformNameHash);
}
