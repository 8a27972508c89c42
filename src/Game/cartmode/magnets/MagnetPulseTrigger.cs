using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;

namespace Quillfrost.Cartmode;

/// <summary>A trigger that kicks the magnet of what enters it towards a target (a change of velocity).</summary>
[ContentType]
public sealed class MagnetPulseTrigger : Component, ITriggerEnterHandler
{
    public bool debugDisabled;

    public float strengthMul;

    public Transform? target;

    /// <summary>No effect.</summary>
    public void SetMul(float f)
    {
    }

    public void OnTriggerEnter(Collider other)
    {
        if (debugDisabled || other is null)
        {
            return;
        }

        if (other.GetComponent<Magnet>() is { } magnet && target is not null)
        {
            magnet.RigidBody?.AddForce((target.Position - other.Transform.Position) * strengthMul, ForceMode.VelocityChange);
        }

        other.GetComponent<StickerComponent>()?.TurnOnSticky();
    }
}
