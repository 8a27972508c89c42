using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;

namespace Quillfrost.Cartmode;

/// <summary>A trigger that switches the magnet of what enters it on or off.</summary>
[ContentType]
public sealed class MagnetTrigger : Component, ITriggerEnterHandler
{
    public bool TurnOnMagnet;

    public void OnTriggerEnter(Collider other)
    {
        if (other?.GetComponent<Magnet>() is not { } magnet)
        {
            return;
        }

        if (TurnOnMagnet)
        {
            magnet.TurnOn();
        }
        else
        {
            magnet.TurnOff();
        }
    }
}
