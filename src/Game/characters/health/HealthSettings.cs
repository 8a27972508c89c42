using Engine.Assets;

namespace Quillfrost.Characters;

/// <summary>Tuning that health components share. Content type (settings asset); read-only at run time.</summary>
[ContentType]
public sealed class HealthSettings : SettingsAsset
{
    /// <summary>The most deaths a revival's bonus counts.</summary>
    public int maxDeathMultiplierCount = 5;

    /// <summary>Seconds of invulnerability after a resurrection.</summary>
    public float resurrectInvulnerableSecond = 5f;

    /// <summary>Above 0, replaces the component's authored health at creation.</summary>
    public int maxHealth;

    /// <summary>The share of a local push the body absorbs: pushes are scaled by 1 − restitution.</summary>
    public float restitution;
}
