using Engine.Entities.Core;
using Quillfrost.Core;

namespace Quillfrost.NetObjects;

/// <summary>
/// The shared utilities' lookups of networked objects (<c>Utls.GetPropShell</c>, <c>Utls.GetPlayerShell</c>,
/// <c>Utls.GetCorrectEntity</c>): members of <see cref="Utls"/> whose answers come from the networked objects, so
/// they are declared here and reach every file that uses this namespace. Main thread only.
/// </summary>
public static class ShellLookup
{
    extension(Utls)
    {
        /// <summary>The registry's prop of that id, or none. Main thread.</summary>
        public static PropShell? GetPropShell(uint propId) => NetObjManager.GetPropShell(propId);

        /// <summary>The registry's player shell of that entity id, or none. Main thread.</summary>
        public static EntityShell? GetPlayerShell(int shellId) => NetObjManager.GetShell(shellId);

        /// <summary>
        /// The simulation entity of a networked component: the entity of the <see cref="IObjectEntity"/> on the
        /// component's own object while it has one, else its prop's entity, else <see cref="Utls.emptyEntity"/>. Main
        /// thread.
        /// </summary>
        public static Entity GetCorrectEntity(BaseNetComponent component)
        {
            ArgumentNullException.ThrowIfNull(component);
            if (component.GetComponent<IObjectEntity>() is { UCSEntity.IsNull: false } own)
            {
                return own.UCSEntity;
            }

            return component.GetPropShell()?.UCSEntity ?? Utls.emptyEntity;
        }
    }
}
