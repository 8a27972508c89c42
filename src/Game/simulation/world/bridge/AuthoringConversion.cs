using Engine.Entities.Core;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.NetObjects;

namespace Quillfrost.Simulation;

/// <summary>The conversion pass both bridges run: collect the active authoring components, convert each. Main thread.</summary>
internal static class AuthoringConversion
{
    /// <summary>
    /// Converts every active authoring component of <paramref name="root"/>'s hierarchy onto the entity, in
    /// hierarchy order, with <paramref name="scratch"/> as the reusable list (left empty). A component whose
    /// conversion throws is logged with its type and its owner (the prop id, or the object's name) and skipped; the
    /// pass goes on, so one bad component never strips the ones after it.
    /// </summary>
    public static void ConvertAll(SceneObject root, Entity entity, EntityManager manager, List<IConvertToEntity> scratch, PropShell? prop)
    {
        root.GetComponentsInChildren(scratch);
        try
        {
            foreach (var authoring in scratch)
            {
                // Inactive objects were left out by the collection; a disabled component is not active either.
                if (authoring is Component { Enabled: false })
                {
                    continue;
                }

                try
                {
                    authoring.Convert(entity, manager);
                }
                catch (Exception e)
                {
                    var owner = prop is not null ? $"prop {prop.propInfo.propId}" : $"object '{root.Name}'";
                    Log.Exception(e, $"Converting {authoring.GetType().Name} on {owner} failed; the next authoring component is converted");
                }
            }
        }
        finally
        {
            // The list is kept for the next pass; it must not keep the components alive until then.
            scratch.Clear();
        }
    }
}
