namespace Quillfrost.TestServers;

public sealed partial class SceneTestServer
{
    private readonly Dictionary<string, ulong> scenePropHosts = new(StringComparer.Ordinal);
    private ulong? defaultScenePropHost;

    /// <summary>
    /// The avatar that hosts every pre-placed prop registered from now on (unless <see cref="HostSceneProp"/> names
    /// another for its GUID); none leaves each with the first client that registers it. Set it before the scene
    /// change, so that no client starts the scene hosting a prop the test meant for another.
    /// </summary>
    public ulong? ScenePropHost
    {
        get
        {
            lock (Gate)
            {
                return defaultScenePropHost;
            }
        }

        set
        {
            lock (Gate)
            {
                defaultScenePropHost = value;
            }
        }
    }

    /// <summary>Names the avatar that hosts the pre-placed prop of the GUID once it is registered. Any thread.</summary>
    public void HostSceneProp(string guid, ulong avatarId)
    {
        lock (Gate)
        {
            scenePropHosts[guid] = avatarId;
        }
    }

    /// <summary>The host of a pre-placed prop at its first registration: the one named for it, the default, else the registrant. Call under the gate.</summary>
    private ulong ChooseScenePropHost(string guid, ulong registrant) =>
        scenePropHosts.TryGetValue(guid, out ulong named) ? named : defaultScenePropHost ?? registrant;
}
