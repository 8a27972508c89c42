namespace Engine;

/// <summary>What a ragdoll's behaviour is doing.</summary>
public enum PuppetBehaviourState
{
    /// <summary>The animated puppet: pinned to its animation.</summary>
    Puppet = 0,

    /// <summary>Fallen: unpinned.</summary>
    Unpinned = 1,

    GetUp = 2,
}
