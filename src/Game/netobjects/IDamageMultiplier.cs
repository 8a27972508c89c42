namespace Quillfrost.NetObjects;

/// <summary>
/// The body-part multiplier of one limb (the characters subsystem's damage multiplier), as a limb record links it.
/// Main thread only.
/// </summary>
public interface IDamageMultiplier
{
    /// <summary>The humanoid bone id the limb's collider stands for; the head is 10.</summary>
    int bodyHitType { get; }

    /// <summary>The factor on the damage of a hit on this limb.</summary>
    float multiplier { get; }
}
