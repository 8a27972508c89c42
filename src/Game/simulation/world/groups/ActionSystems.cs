using Engine.Entities.Systems;

namespace Quillfrost.Simulation;

/// <summary>The movement and attack group of <see cref="QFTSystem"/>, after sensing. No behaviour of its own.</summary>
[UpdateInGroup(typeof(QFTSystem))]
[UpdateAfter(typeof(AISystems))]
public sealed class ActionSystems : ComponentSystemGroup
{
}
