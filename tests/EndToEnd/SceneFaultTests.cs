using Quillfrost.Protocol;

namespace Quillfrost.EndToEnd;

/// <summary>The scene server goes away in the middle of a mission and comes back.</summary>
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
        world.KillScene();
        client.WaitForLine(l => l.Text.Contains("Unloading level mission_frostfield", StringComparison.Ordinal), "the reset's unload of the mission", OnlineWorld.Patience, mark);
        client.WaitForLine(l => l.Text.Contains("OnLevelLoad cb called", StringComparison.Ordinal), "the menu scene after the reset", OnlineWorld.Patience, mark);

        // The lobby ends the dead scene's group; the scene server comes back on its port and the operator starts
        // matching again: the client joins a new group there and plays its waiting room.
        mark = client.LineCount;
        world.Lobby.SetGroupState(lobbyConnection, SCENE_STATE.SCENE_STATE_END);
        client.WaitForLine(l => l.Text.Contains("to State.DMS_ReadyToLookForMatch", StringComparison.Ordinal), "a client ready to match again", OnlineWorld.Patience, mark);
        world.RestartScene();
        world.StartMatchingAndAttach(client, lobbyConnection, 0);
        var again = world.AttachedClient(0);
        Assert.True(world.WaitForState(client, again, GameState.Started, 1), "the client did not play again\n" + client.Tail());

        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
    }
}
