using Quillfrost.Protocol;

namespace Quillfrost.TestServers;

public sealed partial class SceneTestServer
{
    /// <summary>
    /// When set, a player who leaves (its connection closes) takes its avatar's body props with it and hands every
    /// other prop it hosted to the player who has been in the scene longest, as the scene server does when an owner
    /// leaves: the others get the body's removal and then one scene refresh holding the handed props' new states.
    /// </summary>
    public bool HandOverWhenOwnerLeaves { get; set; }

    /// <summary>When set, the avatar that hosts every pre-placed prop registered from then on, whoever asks first.</summary>
    public ulong? ScenePropHost { get; set; }

    /// <summary>The ids of the props the given avatar hosts now, in id order (under the gate).</summary>
    public IReadOnlyList<uint> PropsHostedBy(ulong avatarId)
    {
        lock (Gate)
        {
            return props.Values.Where(p => p.state.updater_avatarID == avatarId).Select(p => p.info.propId).Order().ToArray();
        }
    }

    /// <summary>The avatar of a connection that attached; none before its attach.</summary>
    public static ulong? AvatarOf(TestConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        return connection.Items.TryGetValue(AvatarKey, out var a) && a is ulong avatarId ? avatarId : null;
    }

    /// <summary>Called under the gate once the leaver's entity is gone: its bodies are removed, the rest handed on.</summary>
    private void HandOverPropsOf(TestConnection leaver, ulong entityId)
    {
        if (!HandOverWhenOwnerLeaves || AvatarOf(leaver) is not { } avatarId)
        {
            return;
        }

        var bodies = props.Values
            .Where(p => p.info.propType == (sbyte)PROP_TYPE.PROP_AVATAR && (p.info.parent_eId == entityId || p.state.updater_avatarID == avatarId))
            .Select(p => p.info.propId)
            .ToArray();
        foreach (uint body in bodies)
        {
            RemoveProp(body);
        }

        // The connection that attached first among those still open inherits; with nobody left the props stay as
        // they are until a player attaches.
        if (Attached.OrderBy(c => c.Id).FirstOrDefault() is not { } heir || AvatarOf(heir) is not { } heirAvatar)
        {
            return;
        }

        var refresh = new SceneRefreshNotice();
        foreach (var sync in props.Values.Where(p => p.state.updater_avatarID == avatarId).OrderBy(p => p.info.propId))
        {
            sync.state.updater_avatarID = heirAvatar;
            refresh.propStates.Add(sync.state);
        }

        if (refresh.propStates.Count > 0)
        {
            BroadcastToAttached(refresh, null);
        }
    }
}
