using Quillfrost.Protocol;

namespace Quillfrost.EndToEnd;

/// <summary>Two real client processes in one scene.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class TwoClientTests
{
    [Fact]
    public void TwoClientsInOneGroupStartTheMissionTogetherEachHavingSeenTheOthersPlayerAndAvatar()
    {
        using var world = new OnlineWorld();
        using var dataA = new ClientData();
        using var dataB = new ClientData();
        using var a = world.StartClient("client A", dataA);
        world.StartMatchingAndAttach(a, world.WaitUntilReadyToMatch(a), 0);
        var connectionA = world.AttachedClient(0);
        Assert.True(world.WaitForState(a, connectionA, GameState.Started, 1), a.Tail());

        // The second client boots once the first is in the waiting room, so its lobby connection is the newest.
        using var b = world.StartClient("client B", dataB);
        world.StartMatchingAndAttach(b, world.WaitUntilReadyToMatch(b), 1);
        var connectionB = world.Scene.Attached.Single(c => !ReferenceEquals(c, connectionA));
        Assert.True(world.WaitForState(b, connectionB, GameState.Started, 1), b.Tail());

        // Each spawned its own avatar prop; the scene server holds both, one per player.
        Assert.True(a.WaitUntil(() => world.Scene.Props.Count == 2, OnlineWorld.Patience), "two avatars were not spawned");

        // The mission starts only when every player shell a client knows is in the scene with its avatar attached:
        // so each client starting proves it saw the other's player and the other's avatar prop.
        world.Scene.ChangeScene("mission_frostfield");
        Assert.True(world.WaitForState(a, connectionA, GameState.Started, 2), a.Tail());
        Assert.True(world.WaitForState(b, connectionB, GameState.Started, 2), b.Tail());

        Assert.Equal(0, a.Stop());
        Assert.Equal(0, b.Stop());
        Assert.Empty(a.Faults());
        Assert.Empty(b.Faults());
    }
}
