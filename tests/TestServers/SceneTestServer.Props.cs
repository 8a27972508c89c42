using Quillfrost.Protocol;

namespace Quillfrost.TestServers;

public sealed partial class SceneTestServer
{
    private readonly Dictionary<string, List<TestConnection>> sceneRegistrations = new(StringComparer.Ordinal);

    /// <summary>
    /// When set, a pre-placed prop's registration is answered only once every attached client has asked for it, so no
    /// client starts the scene (and runs its pre-placed props) before all of them have bound those props.
    /// </summary>
    public bool HoldScenePropsUntilAllRegistered { get; set; }

    /// <summary>The messages of the type a connection sent, in order (copies as decoded; any thread).</summary>
    public IReadOnlyList<T> ReceivedFrom<T>(TestConnection connection)
        where T : class, IProtoObject
        => Logged<T>(connection, MessageDirection.In);

    /// <summary>The prop id and the hosting avatar of the pre-placed prop registered under the GUID; none before its registration.</summary>
    public (uint PropId, ulong UpdaterAvatarId)? ScenePropOf(string guid)
    {
        lock (Gate)
        {
            return scenePropsByGuid.TryGetValue(guid, out uint id) && props.TryGetValue(id, out var sync) ? (id, sync.state.updater_avatarID) : null;
        }
    }

    /// <summary>The ids of the props whose parent is the given prop (a spawner's props), oldest first.</summary>
    public IReadOnlyList<uint> ChildPropsOf(uint parentPropId)
    {
        lock (Gate)
        {
            return props.Values.Where(p => p.info.parent_propId == parentPropId).Select(p => p.info.propId).Order().ToArray();
        }
    }

    /// <summary>Removes a prop from the scene: every attached client receives the removal.</summary>
    public void Despawn(uint propId)
    {
        lock (Gate)
        {
            RemoveProp(propId);
        }
    }
}
