using Engine.Assets;

namespace Quillfrost.Simulation;

/// <summary>The physics layers a projectile's hit ray tests (bit n set: layer n). Shared read-only.</summary>
[ContentType]
public sealed class LayerSetting : SettingsAsset
{
    public int hitLayer;
}
