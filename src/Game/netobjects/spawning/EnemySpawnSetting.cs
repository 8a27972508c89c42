using Engine.Assets;

namespace Quillfrost.NetObjects;

/// <summary>
/// How a networked spawner paces itself for one player-count tier: how many in all, how many at once, how many at
/// the start regardless of the cap, and the delay between spawns. Content type, shared read-only; main thread only.
/// </summary>
[ContentType]
public sealed class EnemySpawnSetting : SettingsAsset
{
    /// <summary>No automatic spawning: only triggers spawn.</summary>
    public bool manual;

    /// <summary>Radius around the spawner for spawn points without a spawn box, metres.</summary>
    public float radius = 1f;

    /// <summary>Grants in total.</summary>
    public int spawnCount = 10;

    /// <summary>First grants that skip the cap, the timer and the sight check.</summary>
    public int initialForceSpawn = 1;

    /// <summary>Base cap on props outstanding at once.</summary>
    public int outstandingCount = 2;

    /// <summary>Shortest delay between spawns, seconds.</summary>
    public float spawnDelay = 7f;

    /// <summary>Longest delay between spawns, seconds.</summary>
    public float spawnDelayMax = 7f;

    /// <summary>The difficulty's spawn-count scale applies to the cap.</summary>
    public bool applyGlobalDifficultyScale = true;
}
