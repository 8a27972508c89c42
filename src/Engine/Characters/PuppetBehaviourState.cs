namespace Engine.Characters;

/// <summary>What a ragdoll's behaviour is doing.</summary>
public enum PuppetBehaviourState
{
    /// <summary>The animated puppet: pinned to its animation.</summary>
    Puppet = 0,

    /// <summary>Fallen: unpinned, physics drives the body.</summary>
    Unpinned = 1,

    /// <summary>Rising: the pin comes back.</summary>
    GetUp = 2,
}
