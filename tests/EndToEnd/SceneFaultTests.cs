using Quillfrost.Protocol;
using Quillfrost.TestServers;

namespace Quillfrost.EndToEnd;

/// <summary>The scene server goes away in the middle of a mission and comes back.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class SceneFaultTests
{
    [Fact]
    public void ASceneServerKilledMidMissionResetsTheGameToTheMenuAndTheClientPlaysAgainWhenItReturns()
    {
        using var world = new OnlineWorld();
        using var data = new ClientData();
        using var client = world.StartClient("client", data);
        var lobbyConnection = world.WaitUntilReadyToMatch(client);
        world.StartMatchingAndAttach(client, lobbyConnection, 0);
        var connection = world.AttachedClient(0);
        Assert.True(world.WaitForState(client, connection, GameState.Started, 1), client.Tail());
        world.Scene.ChangeScene("mission_frostfield");
        Assert.True(world.WaitForState(client, connection, GameState.Started, 2), client.Tail());

        // The scene server dies: the game-state machine resets and the client goes back to its menu.
        int mark = client.LineCount;
        ushort port = world.Scene.Port;
        world.Scene.Stop();
        client.WaitForLine(l => l.Text.Contains("to State.ResetingGame", StringComparison.Ordinal), "the reset of the game-state machine", OnlineWorld.Patience, mark);
        client.WaitForLine(l => l.Text.Contains("to State.None", StringComparison.Ordinal), "the end of the reset", OnlineWorld.Patience, mark);
        client.WaitForLine(l => l.Text.Contains("to State.DMS_ReadyToLookForMatch", StringComparison.Ordinal), "a client ready to match again", OnlineWorld.Patience, mark);

        // It comes back on its port: the operator starts matching again and the client plays the waiting room.
        world.Scene.Start(port);
        world.StartMatchingAndAttach(client, world.Lobby.OpenConnections.Last(c => c.Items.ContainsKey(LobbyTestServer.AvatarKey)), 0);
        var again = world.AttachedClient(0);
        Assert.True(world.WaitForState(client, again, GameState.Started, world.Scene.SceneToken), "the client did not play again\n" + client.Tail());

        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
    }
}
