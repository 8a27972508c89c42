using Engine.Entities.Core;

namespace Quillfrost.NetObjects;

/// <summary>
/// The simulation entity an object owns of its own when it is not a networked prop (the simulation's bridge for such
/// objects implements it), which a networked component on the object uses before its prop's entity
/// (<see cref="ShellLookup"/>). Main thread only.
/// </summary>
public interface IObjectEntity
{
    /// <summary>The object's entity while it has one, else <see cref="Entity.Null"/>.</summary>
    Entity UCSEntity { get; }
}
