using Engine.Assets;
using Engine.Entities.Systems;
using Engine.Logging;
using Quillfrost.Characters;
using Quillfrost.NetObjects;

namespace Quillfrost.Simulation;

/// <summary>
/// The bridge of a networked prop: on every spawn ("OnSpawn") it converts the active authoring components of the
/// prop's hierarchy onto the entity the prop's shell made for that spawn. A pooled prop converts again at each
/// spawn, onto its new entity. Main thread.
/// </summary>
[ContentType]
public sealed class QFTObjectToEntityConverter : BaseNetComponent
{
    private readonly List<IConvertToEntity> authoring = [];

    /// <summary>The spawn notice's receiver; without a simulation world there is nothing to convert onto.</summary>
    public void OnSpawn()
    {
        if (GetPropShell() is not { } prop || World.DefaultWorld is not { } world)
        {
            return;
        }

        var manager = world.EntityManager;
        if (!manager.Exists(prop.UCSEntity))
        {
            Log.Warning($"Prop {prop.propInfo.propId} has no simulation entity; its authoring components are not converted.");
            return;
        }

        AuthoringConversion.ConvertAll(prop.SceneObject, prop.UCSEntity, manager, authoring, prop);
    }
}
