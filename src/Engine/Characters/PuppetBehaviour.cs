namespace Engine;

/// <summary>
/// Stand-in for the ragdoll's behaviour (stand, fall, get up): its state and whether it may get up. The characters
/// subsystem gives it behaviour. Main thread.
/// </summary>
[ContentType]
public sealed class PuppetBehaviour : Component
{
    /// <summary>Whether the ragdoll may get up after a fall.</summary>
    public bool canGetUp;

    public PuppetBehaviourState State { get; private set; } = PuppetBehaviourState.Puppet;

    public void SetState(PuppetBehaviourState state) => State = state;
}
