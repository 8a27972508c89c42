using Quillfrost.Protocol;

namespace Quillfrost.EndToEnd;

/// <summary>A scene server that names a scene no content holds: the client stays in step and walks the next scene changes.</summary>
public sealed class SceneRecoveryTests
{
    [Fact]
    public void AnUnknownSceneFromTheServerIsReportedAndTheNextSceneChangesAreWalkedIntoTheMission()
    {
        using var world = new OnlineWorld();
        using var data = new ClientData();
        using var client = world.StartClient("client", data);
        var connection = world.AttachedInWaitingRoom(client);

        // A typo on the server: the load fails, is logged, and the client reports where it stands.
        int mark = client.LineCount;
        world.Scene.ChangeScene("no_such_scene");
        client.WaitForLine(l => l.Text.Contains("Scene no_such_scene failed to load", StringComparison.Ordinal), "the failed load", OnlineWorld.Patience, mark);
        Assert.True(world.WaitForState(client, connection, GameState.LoadNextLevel, 2), "the client did not report the state it stays in\n" + client.Tail());

        // The next scene changes are walked as usual, into the waiting room and on into the mission.
        world.Scene.ChangeScene("a_readyRoom");
        Assert.True(world.WaitForState(client, connection, GameState.Started, 3), "the client did not start the waiting room again\n" + client.Tail());
        world.Scene.ChangeScene("mission_frostfield");
        Assert.True(world.WaitForState(client, connection, GameState.Started, 4), "the client did not start the mission\n" + client.Tail());
        Assert.Equal((GameState.Started, 4), world.Scene.GameStatesOf(connection)[^1]);

        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
    }
}
