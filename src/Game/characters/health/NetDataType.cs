namespace Quillfrost.Characters;

/// <summary>The elements of a health component's replicated data block.</summary>
public enum NetDataType : byte
{
    /// <summary>The current hit points.</summary>
    NDT_HEALTH = 0,

    /// <summary>The whole game-clock second at which invulnerability ends.</summary>
    NDT_invulnerabilityEndTime = 1,

    /// <summary>The number of deaths since the prop was spawned.</summary>
    NDT_deathCount = 2,
}
