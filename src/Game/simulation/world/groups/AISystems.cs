using Engine.Entities.Systems;

namespace Quillfrost.Simulation;

/// <summary>The sensing group of <see cref="QFTSystem"/>, first of its decisions. No behaviour of its own.</summary>
[UpdateInGroup(typeof(QFTSystem))]
[UpdateBefore(typeof(ActionSystems))]
public sealed class AISystems : ComponentSystemGroup
{
}
