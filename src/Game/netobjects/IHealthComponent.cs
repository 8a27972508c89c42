namespace Quillfrost.NetObjects;

/// <summary>
/// What a prop asks of its health component (the characters subsystem's health manager, found in the prop's
/// children): whether it has died, the death request of a fall, the resurrection request and the hand-over of health
/// at a detail switch. Main thread only.
/// </summary>
public interface IHealthComponent
{
    /// <summary>True once the component has died; a prop's death request does nothing while it is set.</summary>
    bool Died { get; }

    int CurHealth { get; set; }

    /// <summary>On the owner only: queues the prop's death with the reason of a fall; elsewhere nothing.</summary>
    void DoDeath_NET();

    /// <summary>On the owner while connected to a scene: queues the prop's resurrection; elsewhere nothing.</summary>
    void Resurrect();

    /// <summary>Gives the new prop's health component this one's current health.</summary>
    void SwitchWith(PropShell newProp);
}
