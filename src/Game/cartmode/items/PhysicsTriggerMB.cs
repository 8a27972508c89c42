using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;

namespace Quillfrost.Cartmode;

/// <summary>A trigger that switches the physics of what enters it on or off (<see cref="turnOn"/>). Main thread.</summary>
[ContentType]
public sealed class PhysicsTriggerMB : Component, ITriggerEnterHandler
{
    public bool debugDisabled;

    public bool turnOn;

    public void OnTriggerEnter(Collider other)
    {
        if (debugDisabled || other is null)
        {
            return;
        }

        PhysicalObject.Of(other)?.TogglePhysics(turnOn);
    }
}
