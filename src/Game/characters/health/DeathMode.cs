namespace Quillfrost.Characters;

/// <summary>What a health component's death does; stored by value in content.</summary>
public enum DeathMode
{
    /// <summary>The ragdoll goes limp (or the colliders switch off), the object may explode, the prop is removed after the delay.</summary>
    Normal = 0,

    /// <summary>The prop stays, wearing the death skin; a player body's local status turns dead.</summary>
    Ghost = 1,

    /// <summary>Kept for content that names it; only logs.</summary>
    Replace = 2,

    /// <summary>The death events fire and the scene decides; the prop may be removed after the delay.</summary>
    Event = 3,
}
