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
        client.WaitForLine(l => l.Text.Contains("Unloading level mission_frostfield", StringComparison.Ordinal), "the reset's unload of the mission", OnlineWorld.Patience, mark);
        client.WaitForLine(l => l.Text.Contains("OnLevelLoad cb called", StringComparison.Ordinal), "the menu scene after the reset", OnlineWorld.Patience, mark);

        // It comes back on its port; the lobby still holds the client's group, so the client joins it again.
        world.Scene.Start(port);
        Assert.True(client.WaitUntil(() => world.Scene.Attached.Count == 1, OnlineWorld.Patience), "the client did not attach again\n" + client.Tail());
        var again = world.AttachedClient(0);
        Assert.True(world.WaitForState(client, again, GameState.Started, world.Scene.SceneToken), "the client did not play again\n" + client.Tail());

        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
    }
}
