using System.Numerics;
using Quillfrost.Protocol;

namespace Quillfrost.TestServers;

public sealed partial class SceneTestServer
{
    /// <summary>
    /// Sends every attached client a remote visual (2055) as the scene server relays one from the host of a
    /// projectile: the resource to show, where, and for how many seconds. Any thread.
    /// </summary>
    public void SendRemoteVisual(int resourceId, Vector3 position, float duration)
    {
        var visual = new SpawnRemoteVisual { resID = resourceId, duration = duration, rot = new EQuaternion(0, 0, 0, 1) };
        visual.pos = ToEPosition(position);
        lock (Gate)
        {
            BroadcastToAttached(visual, null);
        }
    }

    /// <summary>The remote visuals the server relayed to a connection, in order (copies as sent; any thread).</summary>
    public IReadOnlyList<SpawnRemoteVisual> RemoteVisualsSentTo(TestConnection connection) => SentTo<SpawnRemoteVisual>(connection);
}
