using Engine.Animation;
using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

/// <summary>
/// The settings of damage by impact (a curve from impulse to damage, the impact kind, a force factor and the item's
/// hit detection). It carries them only: its collision handler and its creation, enable and disable steps do
/// nothing. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class ImpactDamageHandler : Component
{
    public AnimationCurve impulseDamage { get; set; } = new();

    public ImpactEvent? impactEvent { get; set; }

    public float forceMultiplier { get; set; } = 1f;

    /// <summary>The hit detection of the item that deals the damage; may be none.</summary>
    public Component? da { get; set; }

    /// <summary>A collision of the item (its impulse, whether it goes on, the attacker): deals nothing.</summary>
    public void OnCollision(Collision collision, float impulse, bool stay, uint attackerPropId)
    {
    }
}
