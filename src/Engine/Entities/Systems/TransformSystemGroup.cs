namespace Engine.Entities.Systems;

/// <summary>
/// The platform's transform group inside the simulation group: it brings the entities' local-to-world matrices
/// up to date from their translation, rotation and scale. Systems that move entities order themselves before it.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
public sealed class TransformSystemGroup : ComponentSystemGroup
{
}
