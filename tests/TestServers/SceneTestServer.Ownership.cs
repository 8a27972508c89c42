namespace Quillfrost.TestServers;

public sealed partial class SceneTestServer
{
    private readonly Dictionary<string, ulong> scenePropHosts = new(StringComparer.Ordinal);

    /// <summary>
    /// Names the avatar that hosts the pre-placed prop of the GUID once it is registered, whoever registers it first.
    /// Call it before the scene change, so that no client starts the scene hosting a prop the test meant for another.
    /// Any thread.
    /// </summary>
    public void HostSceneProp(string guid, ulong avatarId)
    {
        ArgumentNullException.ThrowIfNull(guid);
        lock (Gate)
        {
            scenePropHosts[guid] = avatarId;
        }
    }

    /// <summary>The host named for a pre-placed prop's GUID; none when the test named none. Call under the gate.</summary>
    private ulong? NamedScenePropHost(string guid) => scenePropHosts.TryGetValue(guid, out ulong named) ? named : null;
}
