using Engine.Assets;
using Quillfrost.NetObjects;

namespace Quillfrost.Simulation;

/// <summary>
/// Marks a transform of a networked prop as a place to aim at: registered with the <see cref="TransformTargetManager"/>
/// under its prop's id when the prop spawns, unregistered when disabled. A pooled prop spawned again registers again
/// under its new id. Main thread.
/// </summary>
[ContentType]
public sealed class TransformTarget : BaseNetComponent
{
    /// <summary>The prop id of the owning prop, recorded when the prop spawns; 0 until then.</summary>
    public uint propID { get; private set; }

    /// <summary>The spawn notice's receiver: records the prop's id and registers this target under it.</summary>
    public void OnSpawn()
    {
        if (GetPropShell() is not { } prop)
        {
            return;
        }

        if (TransformTargetManager.Instance is not { } manager)
        {
            return;
        }

        // A spawn under a new id without a disable in between must not leave the old id aiming here.
        if (propID != 0 && propID != prop.propInfo.propId)
        {
            manager.RemoveTransformLookupByPropId(this, propID);
        }

        propID = prop.propInfo.propId;
        manager.AddTransformLookupByPropId(this, propID);
    }

    /// <inheritdoc />
    protected override void OnEnable() => _ = TransformTargetManager.Instance;

    /// <inheritdoc />
    protected override void OnDisable()
    {
        // There is no registry while the application quits.
        if (propID != 0 && TransformTargetManager.Instance is { } manager)
        {
            manager.RemoveTransformLookupByPropId(this, propID);
        }
    }
}
