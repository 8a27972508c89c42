using Engine;

namespace Quillfrost.NetObjects;

/// <summary>
/// An authored asset that selects an impact effect in the surface-effect table of the characters subsystem; the
/// shared hit routine only passes it on. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class ImpactEvent : SettingsAsset
{
    /// <summary>The effect's name in the surface-effect table.</summary>
    public string effectName = string.Empty;
}
