using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// The trigger volume of a stop, on a child object of its own (so its layer can keep it out of the ground rays
/// that place players): it hands the "Player" object's entering and leaving to the stop it belongs to. Main
/// thread. Content type.
/// </summary>
[ContentType]
public sealed class ElevatorTrigger : Component, ITriggerEnterHandler, ITriggerExitHandler
{
    private Elevator? stop;

    public void OnTriggerEnter(Collider other) => Stop?.OnTriggerEnter(other);

    public void OnTriggerExit(Collider other) => Stop?.OnTriggerExit(other);

    private Elevator? Stop => stop ??= GetComponentInParent<Elevator>();
}
