using Engine.Assets;

namespace Quillfrost.Characters;

/// <summary>How a burnable prop burns: its highest level and how fast the level falls. Content type (settings asset).</summary>
[ContentType]
public sealed class BurnDamageSetting : SettingsAsset
{
    public BurnTuning setting = new();
}

/// <summary>
/// The burn tuning: the highest level, the fixed fall each second, and the share of the rest above it that falls
/// too (0.15 is 15 %).
/// </summary>
public sealed class BurnTuning
{
    public int maxBurn = 1500;

    public int baseBurnPerSecond = 35;

    public float bonusBurnPercentPerSec = 0.15f;
}
