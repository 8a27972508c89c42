using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Scores the sensed targets of hosted sensors and writes the choice to <see cref="HasTarget"/>, after every reader
/// of the group, so readers act on an earlier frame's choice. Its place in the frame order is fixed here; until its
/// behaviour joins it, it has no query and does nothing.
/// </summary>
[UpdateInGroup(typeof(QFTSystem))]
[UpdateAfter(typeof(AISystems))]
[UpdateAfter(typeof(TargetingSystem))]
[UpdateAfter(typeof(ActionSystems))]
public sealed class FuzzyLogicSystem : HostOnlySystem
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
