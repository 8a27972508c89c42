using Engine.Entities.Core;
using Quillfrost.NetObjects;
using Quillfrost.Simulation;

namespace Quillfrost.Core;

public static partial class Utls
{
    /// <summary>
    /// The simulation entity of a networked component: the entity of the <see cref="QFTOfflineEntity"/> on the
    /// component's own object while it has one, else its prop's entity, else <see cref="emptyEntity"/>. Main thread.
    /// </summary>
    public static Entity GetCorrectEntity(BaseNetComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.GetComponent<QFTOfflineEntity>() is { UCSEntity.IsNull: false } offline)
        {
            return offline.UCSEntity;
        }

        return component.GetPropShell()?.UCSEntity ?? emptyEntity;
    }
}
