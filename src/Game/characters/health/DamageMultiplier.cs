using Engine.Assets;
using Engine.Runtime;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

/// <summary>
/// The body-part multiplier of a limb's collider: a limb hit on it is multiplied by <see cref="multiplier"/>, and
/// counts as a headshot when <see cref="bodyHitType"/> is the head (bone id 10). Content type; main thread.
/// </summary>
[ContentType]
public sealed class DamageMultiplier : Component, IDamageMultiplier
{
    /// <summary>The humanoid bone id of the head.</summary>
    public const int HeadBone = 10;

    /// <summary>The humanoid bone id the collider stands for.</summary>
    public int bodyHitType { get; set; }

    public float multiplier { get; set; } = 4f;

    /// <summary>Sets the multiplier; for events bound in content.</summary>
    public void SetMul(float factor) => multiplier = factor;
}
