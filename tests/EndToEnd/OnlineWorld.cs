using Quillfrost.Protocol;
using Quillfrost.TestServers;

namespace Quillfrost.EndToEnd;

/// <summary>
/// A loopback lobby whose matched groups point at a loopback scene server that admits only the join tokens the lobby
/// issued, with one region ping server, and helpers that walk a client process along the online road.
/// </summary>
internal sealed class OnlineWorld : IDisposable
{
    public OnlineWorld()
    {
        Scene = new SceneTestServer { RequireToken = true };
        Scene.Start();
        Lobby = new LobbyTestServer();
        Lobby.PingServers.Add(("127.0.0.1", 1));
        Lobby.UseSceneServer(Scene);
        Lobby.Start();
    }

    public LobbyTestServer Lobby { get; }

    public SceneTestServer Scene { get; private set; }

    /// <summary>Kills the scene server: every connection drops at once.</summary>
    public void KillScene() => Scene.Stop();

    /// <summary>A new scene server on the dead one's port, fresh as after a restart, that the lobby's groups point at.</summary>
    public void RestartScene()
    {
        ushort port = Scene.Port;
        Scene.Dispose();
        Scene = new SceneTestServer { RequireToken = true };
        Scene.Start(port);
        Lobby.UseSceneServer(Scene);
    }

    public static TimeSpan Patience { get; } = TimeSpan.FromSeconds(60);

    public ClientProcess StartClient(string name, ClientData data, params string[] more) =>
        ClientProcess.StartHeadless(name, data, [.. ClientProcess.LobbyArguments(Lobby.Port), .. more]);

    /// <summary>Waits until the client is logged in and ready to look for a match; answers its lobby connection.</summary>
    public TestConnection WaitUntilReadyToMatch(ClientProcess client)
    {
        client.WaitForLine("to State.DMS_ReadyToLookForMatch", Patience);
        return Lobby.OpenConnections.Last(c => c.Items.ContainsKey(LobbyTestServer.AvatarKey));
    }

    /// <summary>The operator's start-matching command; answers once the client has attached to the scene server.</summary>
    public void StartMatchingAndAttach(ClientProcess client, TestConnection lobbyConnection, int attachedBefore)
    {
        LobbyTestServer.SendOperatorCommand(lobbyConnection, PELLMARK_COMMAND.PELLMARK_StartMatching);
        Assert.True(
            client.WaitUntil(() => Scene.Attached.Count > attachedBefore, Patience),
            "the client did not attach to the scene server\n" + client.Tail());
    }

    /// <summary>
    /// Walks the first client of the world from its login to the started waiting room (token 1); answers its
    /// connection on the scene server.
    /// </summary>
    public TestConnection AttachedInWaitingRoom(ClientProcess client)
    {
        StartMatchingAndAttach(client, WaitUntilReadyToMatch(client), 0);
        var connection = AttachedClient(0);
        Assert.True(WaitForState(client, connection, GameState.Started, 1), "the client did not start the waiting room\n" + client.Tail());
        return connection;
    }

    /// <summary>The scene server's connection of the client that attached as the given one (0 = first).</summary>
    public TestConnection AttachedClient(int index) => Scene.Attached[index];

    /// <summary>Waits until the connection has reported the state under the token; answers whether it did.</summary>
    public bool WaitForState(ClientProcess client, TestConnection connection, GameState state, int token) =>
        client.WaitUntil(() => Scene.GameStatesOf(connection).Contains((state, token)), Patience);

    /// <summary>The states a connection reported from the given report on, with repeats of one state folded.</summary>
    public IReadOnlyList<GameState> StatesSince(TestConnection connection, int from)
    {
        var result = new List<GameState>();
        foreach (var (state, _) in Scene.GameStatesOf(connection).Skip(from))
        {
            if (result.Count == 0 || result[^1] != state)
            {
                result.Add(state);
            }
        }

        return result;
    }

    public void Dispose()
    {
        Lobby.Dispose();
        Scene.Dispose();
    }
}
