using Engine.Entities.Core;

namespace Quillfrost.Characters;

/// <summary>
/// An authoring component: a scene component that adds its own entity components to the entity of the object it
/// belongs to. The bridges (<see cref="Quillfrost.Simulation.QFTObjectToEntityConverter"/> for networked props, <see cref="Quillfrost.Simulation.QFTOfflineEntity"/>
/// for other objects) call <see cref="Convert"/> on the active ones (enabled, on an object active in the hierarchy)
/// in hierarchy order: the object first, then its children depth-first. Main thread.
/// </summary>
public interface IConvertToEntity
{
    /// <summary>
    /// Adds this component's entity components to <paramref name="entity"/>. A failure is logged by the bridge and
    /// the next authoring component is converted all the same.
    /// </summary>
    void Convert(Entity entity, EntityManager manager);
}
