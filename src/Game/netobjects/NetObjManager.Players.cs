using System.Globalization;
using System.Numerics;
using Engine.Logging;
using Engine.Messaging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

public sealed partial class NetObjManager
{
    public const string MyShellInitMessage = "myShellInit";
    public const string MyShellDeleteMessage = "myShellDelete";
    public const string RemoteShellDeleteMessage = "remoteShellDelete";
    public const string PlayerCountChangeMessage = "PlayerCountChange";

    /// <summary>The build type number the client-info request carries.</summary>
    public const byte BuildType = 4;

    /// <summary>
    /// Builds and registers the shell of a player the scene server announced, on a new object named after the
    /// player. The local player's shell becomes the facade's <see cref="Facade.myShell"/>, tells the scene server
    /// about this client, asks for its fixed starting slot and goes to its standing spot. A second snapshot of a known
    /// entity is warned about and changes nothing.
    /// </summary>
    public static EntityShell? BuildPlayerShell(EntityClientSync sync)
    {
        ArgumentNullException.ThrowIfNull(sync);
        int entityId = unchecked((int)sync.state.eid);
        if (_shells.ContainsKey(entityId))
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
            MessageBus.Send(MyShellInitMessage);
            if (RunTimeView.RunTime?.gameDataProvider is { } provider && provider.GetLocalPlayerStartingSlot() is var slot and >= 0)
            {
                SpotChange_NET(slot);
            }

            RunTimeView.RunTime?.TeleportPlayerToStandingSpot(shell.GetStatByType(PlayerStatType.PST_StandingSpot));
        }

        _shells[entityId] = shell;
        _shellsAvatarIdLookup[sync.state.avatarID] = shell;
        avatarIDList.Add(sync.state.avatarID);
        SendPlayerCountMessage();
        return shell;
    }

    /// <summary>
    /// Unregisters and destroys a player's shell: "myShellDelete" for the local one (its id is cleared after), else
    /// "remoteShellDelete" with the id; then the new player count. Nothing for an unknown id.
    /// </summary>
    public static void DestroyPlayerShell(int entityId)
    {
        if (!_shells.TryGetValue(entityId, out var shell))
        {
            return;
        }

        if (entityId == Facade.myShell && Facade.myShell != 0)
        {
            MessageBus.Send(MyShellDeleteMessage);
            Facade.myShell = 0;
            Facade.myShellString = "0";
        }
        else
        {
            MessageBus.Send(RemoteShellDeleteMessage, entityId, HasInstance ? Instance : null);
        }

        _shells.Remove(entityId);
        ulong avatarId = shell.ghost.state.avatarID;
        _shellsAvatarIdLookup.Remove(avatarId);
        avatarIDList.Remove(avatarId);
        SendPlayerCountMessage();
        Destroy(shell.SceneObject);
    }

    /// <summary>
    /// Destroys every player shell (the local one's body component first, its id cleared, then "myShellDelete") and
    /// empties the shell tables. No player count is posted.
    /// </summary>
    public static void CleanShells()
    {
        foreach (var (entityId, shell) in _shells)
        {
            if (shell.IsDestroyed)
            {
                continue;
            }

            if (entityId == Facade.myShell && Facade.myShell != 0)
            {
                if (shell.playerControlledProp is { } body)
                {
                    Destroy(body);
                }

                Facade.myShell = 0;
                Facade.myShellString = "0";
                MessageBus.Send(MyShellDeleteMessage);
            }

            Destroy(shell.SceneObject);
        }

        _shells.Clear();
        _shellsAvatarIdLookup.Clear();
        avatarIDList.Clear();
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
        meta[0] = BuildType;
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

    /// <summary>False as soon as one player's body has died; players without a body count as alive; true with none.</summary>
    public static bool CheckAllPlayerAlive()
    {
        foreach (var (entityId, shell) in _shells)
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
    public static bool CheckAllPlayerDead()
    {
        foreach (var (_, shell) in _shells)
        {
            if (shell.playerControlledProp is { healthM: { Died: false } })
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Posts "PlayerCountChange" with the number of shells in the message's id.</summary>
    public static void SendPlayerCountMessage() => MessageBus.Send(PlayerCountChangeMessage, id: _shells.Count);
}
