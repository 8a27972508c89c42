namespace Quillfrost.Core;

/// <summary>A networked spawner as the game manager's spawner registry uses it. Main thread only.</summary>
public interface INetSpawner
{
    /// <summary>Whether the spawner's scene object still exists.</summary>
    bool Exists { get; }

    /// <summary>New spawns are allowed.</summary>
    bool enableSpawning { get; set; }

    /// <summary>Deals a lethal hit to every prop the spawner still tracks.</summary>
    void KillAllExisting();
}
