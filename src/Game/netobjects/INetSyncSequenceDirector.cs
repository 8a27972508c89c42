namespace Quillfrost.NetObjects;

/// <summary>A synchronised sequence director (command 25 kind 4). Main thread only.</summary>
public interface INetSyncSequenceDirector
{
    void Play_RPC();
}
