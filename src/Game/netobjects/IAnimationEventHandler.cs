using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>Replays networked animation events (command 11; the characters subsystem). Main thread only.</summary>
public interface IAnimationEventHandler
{
    void HandleRPCEvent(PropCommand command);
}
