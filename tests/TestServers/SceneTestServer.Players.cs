using Quillfrost.Protocol;

namespace Quillfrost.TestServers;

public sealed partial class SceneTestServer
{
    /// <summary>
    /// The game states and scene tokens a connection reported (its <see cref="UpdatePlayer"/> messages), in order.
    /// </summary>
    public IReadOnlyList<(GameState State, int Token)> GameStatesOf(TestConnection connection) =>
        ReceivedFrom<UpdatePlayer>(connection).Select(u => ((GameState)u.gameState, u.sceneToken)).ToArray();

    /// <summary>The relayed integer stat of a player's entity (0 when never set or no such entity). Under the gate.</summary>
    public int StatOf(ulong entityId, PlayerStatType stat)
    {
        lock (Gate)
        {
            return entities.TryGetValue(entityId, out var sync) ? sync.data[(int)stat] : 0;
        }
    }

    private void InstallPlayerHandlers()
    {
        On<UpdatePlayer>(OnUpdatePlayer);
        On<PlayerIntDataSet>(OnPlayerIntDataSet);
        On<PlayerShortDataDelta>(OnPlayerShortDataDelta);
    }

    /// <summary>
    /// A player's game state and scene token, kept in its entity (the token in its state, the game state as its
    /// <see cref="PlayerStatType.PST_GameState"/> stat) and relayed to every attached client, the sender too, as the
    /// scene server does: each client's game-state machine waits on what is relayed for every player.
    /// </summary>
    private void OnUpdatePlayer(TestConnection connection, UpdatePlayer update)
    {
        if (EntityOf(connection) is not { } sync)
        {
            return;
        }

        sync.state.activeSceneToken = update.sceneToken;
        sync.data[(int)PlayerStatType.PST_GameState] = update.gameState;
        var notice = new SceneRefreshNotice();
        var state = new EntityState();
        state.Copy(sync.state);
        notice.entityStates.Add(state);
        notice.entityIntValues.Add(StatSet(sync.state.eid, PlayerStatType.PST_GameState, update.gameState));
        BroadcastToAttached(notice, null);
    }

    /// <summary>A player's stat values, kept in its entity and relayed to every attached client.</summary>
    private void OnPlayerIntDataSet(TestConnection connection, PlayerIntDataSet set)
    {
        if (EntityOf(connection) is not { } sync)
        {
            return;
        }

        var relay = new PlayerIntDataSet { eId = sync.state.eid };
        foreach (var stat in set.StatSets)
        {
            sync.data[stat.statType] = stat.value;
            relay.StatSets.Add(new IntStatType { statType = stat.statType, value = stat.value });
        }

        var notice = new SceneRefreshNotice();
        notice.entityIntValues.Add(relay);
        BroadcastToAttached(notice, null);
    }

    /// <summary>A player's stat changes, added to its entity's values, which are relayed to every attached client.</summary>
    private void OnPlayerShortDataDelta(TestConnection connection, PlayerShortDataDelta delta)
    {
        if (EntityOf(connection) is not { } sync)
        {
            return;
        }

        var relay = new PlayerIntDataSet { eId = sync.state.eid };
        foreach (var change in delta.StatChanges)
        {
            int value = sync.data[change.statType] + change.value;
            sync.data[change.statType] = value;
            relay.StatSets.Add(new IntStatType { statType = change.statType, value = value });
        }

        var notice = new SceneRefreshNotice();
        notice.entityIntValues.Add(relay);
        BroadcastToAttached(notice, null);
    }

    private EntityClientSync? EntityOf(TestConnection connection) =>
        connection.Items.TryGetValue(EntityKey, out var e) && e is ulong entityId && entities.TryGetValue(entityId, out var sync) ? sync : null;

    private static PlayerIntDataSet StatSet(ulong entityId, PlayerStatType stat, int value)
    {
        var set = new PlayerIntDataSet { eId = entityId };
        set.StatSets.Add(new IntStatType { statType = (byte)stat, value = value });
        return set;
    }
}
