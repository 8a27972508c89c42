using Quillfrost.Protocol;
using Quillfrost.TestServers;

namespace Quillfrost.EndToEnd;

/// <summary>One real client process on the online road: boot, lobby login, avatar, region ping, scene group, attach.</summary>
public sealed class OnlineRoadTests
{
    [Fact]
    public void ABootedClientLogsInAsAGuestMakesItsAvatarPingsTheRegionsAndAttachesToTheGroupsSceneOnTheOperatorsStart()
    {
        using var world = new OnlineWorld();
        using var data = new ClientData();
        using var client = world.StartClient("client", data);

        var lobbyConnection = world.WaitUntilReadyToMatch(client);

        // First use: registration, a login to an unknown account, a guest account, its avatar, then a login with it.
        var road = world.Lobby.Log.Received.Select(m => m.Number).ToArray();
        ushort[] expected =
        [
            ClientRegisterDevice.protoID, ClientAuthReq.protoID, ClientAuthReqGuest.protoID,
            CreateAvatarReq.protoID, AttachAvatarReq.protoID,
        ];
        Assert.True(IsInOrder(road, expected), "the lobby road was " + string.Join(", ", road));
        Assert.True(client.WaitUntil(() => world.Lobby.Log.CountReceived(RequestPingServers.protoID) > 0, OnlineWorld.Patience), "no region list was asked for");
        var guest = world.Lobby.Log.ReceivedOf<ClientAuthReqGuest>().Single();
        Assert.True(world.Lobby.Accounts.ContainsKey(guest.account));

        world.StartMatchingAndAttach(client, lobbyConnection, 0);
        Assert.Single(world.Lobby.Log.ReceivedOf<SceneGroupEnterReq_V2>());
        var attach = world.Scene.Log.ReceivedOf<AttachSceneReq>().Single();
        var group = LobbyTestServer.GroupOf(lobbyConnection)!;
        Assert.Equal(group.members[attach.avatarID].token, attach.token);

        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
    }

    /// <summary>Every state of a scene change, in order, as the scene server hears them.</summary>
    private static readonly GameState[] SceneChange =
    [
        GameState.PreLoadNextScene, GameState.CleaningUp, GameState.UnloadLevel, GameState.LoadNextLevel,
        GameState.RegisterPreplacedProp, GameState.WaitingToStart, GameState.Started,
    ];

    [Fact]
    public void AnAttachedClientWalksEveryGameStateIntoTheWaitingRoomAndAgainIntoTheMissionTheServerStarts()
    {
        using var world = new OnlineWorld();
        using var data = new ClientData();
        using var client = world.StartClient("client", data);
        world.StartMatchingAndAttach(client, world.WaitUntilReadyToMatch(client), 0);
        var connection = world.AttachedClient(0);

        // The attach's scene section names the waiting room with token 1.
        Assert.True(world.WaitForState(client, connection, GameState.Started, 1), "the client did not start the waiting room\n" + client.Tail());
        Assert.Equal(SceneChange, world.StatesSince(connection, 0));
        Assert.Equal("a_readyRoom", world.Scene.SceneName);

        // The operator's start: the scene server moves the group to the mission under token 2.
        int before = world.Scene.GameStatesOf(connection).Count;
        world.Scene.ChangeScene("mission_frostfield");
        Assert.True(world.WaitForState(client, connection, GameState.Started, 2), "the client did not start the mission\n" + client.Tail());
        Assert.Equal(SceneChange, world.StatesSince(connection, before));
        Assert.Equal((GameState.Started, 2), world.Scene.GameStatesOf(connection)[^1]);

        Assert.Equal(0, client.Stop());
        Assert.Contains(client.Lines, l => l.Text.Contains("active scene mission_frostfield", StringComparison.Ordinal));
        Assert.Empty(client.Faults());
    }

    private static bool IsInOrder(IReadOnlyList<ushort> road, IReadOnlyList<ushort> expected)
    {
        int next = 0;
        foreach (var number in road)
        {
            if (next < expected.Count && number == expected[next])
            {
                next++;
            }
        }

        return next == expected.Count;
    }
}
