using Engine.Assets;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// An authored asset that names a kind of impact (a bullet, a claw, a thrown object): the surface-effect tables of the
/// characters subsystem are keyed by the asset itself (its identity), and the shared hit routine only passes it on.
/// Content type; main thread only.
/// </summary>
[ContentType]
public sealed class ImpactEvent : SettingsAsset
{
    /// <summary>The effect's name in the surface-effect table.</summary>
    public string effectName = string.Empty;

    /// <summary>How a death by this kind of impact looks: none, or the whole body bursting.</summary>
    public Fatality fatality;
}
