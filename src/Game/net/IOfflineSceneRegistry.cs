using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// The networked-object registry's part in offline play: it is the offline scene server's second receiver (after the
/// proxy), and it takes back the command objects the offline server is done with. The registry implements it and
/// installs itself as <see cref="ServerProxy.Registry"/> when it is created, before any scene message is sent. Main
/// thread.
/// </summary>
public interface IOfflineSceneRegistry : IReceivePackage
{
    /// <summary>Returns one prop command to the registry's command pool.</summary>
    void ReleaseCommand(PropCommand command);

    /// <summary>
    /// Returns a command batch whose commands were already given back and removed: its command list goes to the
    /// registry's list pool and the batch to its batch pool.
    /// </summary>
    void ReleaseCommandBatch(ReplicatePropCommand batch);
}
