using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>What the prop-command table runs on a networked spawner (commands 27, 28 and 36 action 1). Main thread only.</summary>
public interface INetSpawnerCommands
{
    /// <summary>New spawns are allowed.</summary>
    bool enableSpawning { get; set; }

    /// <summary>Every client: the spawn command's whole payload.</summary>
    void Spawn_RPC(ArrayBuffer payload);

    /// <summary>Every client: every prop of the spawner has been killed.</summary>
    void EventOnAllKilledFunc_RPC();
}
