using System.Globalization;
using System.Numerics;
using Engine.Logging;
using Engine.Messaging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// The registry's players: one <see cref="EntityShell"/> per player entity the scene server announced, by entity id
/// (the low 32 bits of the 64-bit id) and by avatar id, the avatar ids in build order, and the local player's
/// part (the facade's shell id, the client information, the standing spot). It also applies the players' received
/// records (entity state, integer and text stats). Main thread only.
/// </summary>
internal sealed class PlayerRegistry
{
    /// <summary>Player shells by entity id.</summary>
    public Dictionary<int, EntityShell> Shells { get; } = [];

    /// <summary>The same shells by their player's avatar id.</summary>
    public Dictionary<ulong, EntityShell> ByAvatarId { get; } = [];

    /// <summary>Avatar ids in the order their shells were built.</summary>
    public List<ulong> AvatarIds { get; } = [];

    /// <summary>The score formula from a player's stat table; while none is set the shells' total score is left as it is.</summary>
    public Func<ArrayInt, int>? TotalScoreCalculator { get; set; }

    /// <summary>Whether the avatar id is the logged-in local avatar's; false before a login.</summary>
    public static bool IsLocalAvatar(ulong avatarId) => Facade.avatarInfo is { } local && local.avatarID == avatarId;

    /// <summary>The player shell with that entity id, or none.</summary>
    public EntityShell? Get(int entityId) => Shells.TryGetValue(entityId, out var shell) && !shell.IsDestroyed ? shell : null;

    /// <summary>The player shell of that avatar, or none.</summary>
    public EntityShell? GetByAvatarId(ulong avatarId) =>
        ByAvatarId.TryGetValue(avatarId, out var shell) && !shell.IsDestroyed ? shell : null;

    /// <summary>Empties the list, then adds every shell by entity id; a destroyed one is added as none.</summary>
    public void CopyShellsTo(List<KeyValuePair<int, IPlayerShell?>> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var (entityId, shell) in Shells)
        {
            into.Add(new KeyValuePair<int, IPlayerShell?>(entityId, shell.IsDestroyed ? null : shell));
        }
    }

    /// <summary>
    /// Builds and registers the shell of a player the scene server announced, on a new object named after the
    /// player. The local player's shell becomes the facade's <see cref="Facade.myShell"/>, tells the scene server
    /// about this client, asks for its fixed starting slot and goes to its standing spot. A second snapshot of a known
    /// entity is warned about and changes nothing.
    /// </summary>
    public EntityShell? Build(EntityClientSync sync)
    {
        ArgumentNullException.ThrowIfNull(sync);
        int entityId = unchecked((int)sync.state.eid);
        if (Shells.ContainsKey(entityId))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "ignore buildShell as it may break the game using the obj eid {0}", sync.state.eid));
            return null;
        }

        var sceneObject = new SceneObject(sync.state.avatarName);
        var shell = sceneObject.AddComponent<EntityShell>();
        shell.ghost.Copy(sync);
        sceneObject.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        if (IsLocalAvatar(sync.state.avatarID))
        {
            Facade.myShell = entityId;
            Facade.myShellString = sync.state.eid.ToString(CultureInfo.InvariantCulture);
            SendClientInfo();
            MessageBus.Send(NetObjManager.MyShellInitMessage);
            if (RunTimeView.RunTime?.gameDataProvider is { } provider && provider.GetLocalPlayerStartingSlot() is var slot and >= 0)
            {
                SpotChange_NET(slot);
            }

            RunTimeView.RunTime?.TeleportPlayerToStandingSpot(shell.GetStatByType(PlayerStatType.PST_StandingSpot));
        }

        Shells[entityId] = shell;
        ByAvatarId[sync.state.avatarID] = shell;
        AvatarIds.Add(sync.state.avatarID);
        SendPlayerCountMessage();
        return shell;
    }

    /// <summary>
    /// Unregisters and destroys a player's shell: "myShellDelete" for the local one (its id is cleared after), else
    /// "remoteShellDelete" with the id; then the new player count. Nothing for an unknown id.
    /// </summary>
    public void Destroy(int entityId)
    {
        if (!Shells.TryGetValue(entityId, out var shell))
        {
            return;
        }

        if (IsLocalShell(entityId))
        {
            MessageBus.Send(NetObjManager.MyShellDeleteMessage);
            ForgetLocalShell();
        }
        else
        {
            MessageBus.Send(NetObjManager.RemoteShellDeleteMessage, entityId, NetObjManager.HasInstance ? NetObjManager.Instance : null);
        }

        Shells.Remove(entityId);
        ulong avatarId = shell.ghost.state.avatarID;
        ByAvatarId.Remove(avatarId);
        AvatarIds.Remove(avatarId);
        SendPlayerCountMessage();
        EngineObject.Destroy(shell.SceneObject);
    }

    /// <summary>
    /// Destroys every player shell (the local one's body component first, its id cleared, then "myShellDelete") and
    /// empties the shell tables. No player count is posted.
    /// </summary>
    public void CleanAll()
    {
        foreach (var (entityId, shell) in Shells)
        {
            if (shell.IsDestroyed)
            {
                continue;
            }

            if (IsLocalShell(entityId))
            {
                if (shell.playerControlledProp is { } body)
                {
                    EngineObject.Destroy(body);
                }

                ForgetLocalShell();
                MessageBus.Send(NetObjManager.MyShellDeleteMessage);
            }

            EngineObject.Destroy(shell.SceneObject);
        }

        Reset();
    }

    /// <summary>Empties the shell tables without destroying anything; the process-wide reset between test cases.</summary>
    public void Reset()
    {
        Shells.Clear();
        ByAvatarId.Clear();
        AvatarIds.Clear();
    }

    /// <summary>A player's entity state goes into its shell's snapshot; a missing shell is warned about.</summary>
    public void RefreshEntityState(EntityState state)
    {
        if (Get(unchecked((int)state.eid)) is not { } shell)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "client missing player {0}", state.eid));
            return;
        }

        shell.ghost.state.Copy(state);
    }

    /// <summary>
    /// A player's integer stats go into its shell's snapshot; the local player's standing spot moves the local
    /// player; the shell's total score is recomputed.
    /// </summary>
    public void RefreshEntityData(PlayerIntDataSet set)
    {
        if (Get(unchecked((int)set.eId)) is not { } shell)
        {
            return;
        }

        var data = shell.ghost.data;
        foreach (var stat in set.StatSets)
        {
            data[stat.statType] = stat.value;
            if (IsLocalShell(shell.EntityId) && stat.statType == (byte)PlayerStatType.PST_StandingSpot)
            {
                RunTimeView.RunTime?.TeleportPlayerToStandingSpot(stat.value);
            }
        }

        if (TotalScoreCalculator is { } score)
        {
            shell.totalScore = score(data);
        }
    }

    /// <summary>A player's text stats go into its shell's text slots; an unknown player is skipped.</summary>
    public void RefreshEntityStrings(PlayerStringDataSet set)
    {
        if (Get(unchecked((int)set.eId)) is not { } shell)
        {
            return;
        }

        foreach (var stat in set.StatSets)
        {
            shell.stringData[stat.statType] = stat.value;
        }
    }

    /// <summary>False as soon as one player's body has died; players without a body count as alive; true with none.</summary>
    public bool CheckAllPlayerAlive()
    {
        foreach (var (entityId, shell) in Shells)
        {
            if (shell.IsDestroyed || shell.SceneObject.IsDestroyed)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "this shouldn't happen {0} is null player?", entityId));
                continue;
            }

            if (shell.playerControlledProp is { healthM: { Died: true } })
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True when every player with a body is dead; players without a body are passed over; true with none.</summary>
    public bool CheckAllPlayerDead()
    {
        foreach (var (_, shell) in Shells)
        {
            if (shell.playerControlledProp is { healthM: { Died: false } })
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Tells the scene server about this client: the build type and the hash of the application's version.</summary>
    public static void SendClientInfo()
    {
        var request = new ClientCustomReq
        {
            eid = unchecked((ulong)(uint)Facade.myShell),
            customID = (byte)CLIENT_CUSTOM_COMMAND.CCC_ClientInfo,
        };
        Span<byte> meta = stackalloc byte[5];
        meta[0] = NetObjManager.BuildType;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(meta[1..], TextHash.Compute(Application.Version));
        foreach (byte b in meta)
        {
            request.meta.Add(b);
        }

        GameRunTime.SceneServer?.SendToScene(request, true);
    }

    /// <summary>Asks the scene server to put the local player on the standing spot of that slot.</summary>
    public static void SpotChange_NET(int slot)
    {
        var request = new PlayerIntDataSet { eId = unchecked((ulong)(uint)Facade.myShell) };
        request.StatSets.Add(new IntStatType(slot, (byte)PlayerStatType.PST_StandingSpot));
        GameRunTime.SceneServer?.SendToScene(request, true);
    }

    /// <summary>Posts "PlayerCountChange" with the number of shells in the message's id.</summary>
    public void SendPlayerCountMessage() => MessageBus.Send(NetObjManager.PlayerCountChangeMessage, id: Shells.Count);

    // Entity id 0 is nobody's: the facade holds 0 while there is no local player.
    private static bool IsLocalShell(int entityId) => entityId == Facade.myShell && Facade.myShell != 0;

    private static void ForgetLocalShell()
    {
        Facade.myShell = 0;
        Facade.myShellString = "0";
    }
}
