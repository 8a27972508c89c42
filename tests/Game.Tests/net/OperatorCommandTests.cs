/*
 * Sends operator commands from a lobby test server to a connected host and checks which calls
 * reach the game's menu or matchmaking. The receivers are probes placed in static properties of
 * ServerProxy, so the class joins the CoreStatics collection, whose tests do not run in parallel
 * with each other. Each test connects, sends commands, then pumps the host until a visible effect
 * shows that they were handled. Where the expected result is that nothing happens, a later message
 * or a log line marks the point at which checking is meaningful.
 */
using Engine.Logging;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.TestServers;

namespace Quillfrost.Tests.Net;

[Collection(CoreStatics.Name)]
public sealed class OperatorCommandTests
{
    [Fact]
    public void TheStartGameCommandHandsTheSecondsAndTheSceneToTheOperatorMenu()
    {
        using var lobby = new LobbyTestServer();
        lobby.Start();
        using var host = NetHost.Create();
        var menu = new MenuProbe();
        // The probe is in place before the command is sent, so the handler finds a menu whenever
        // the pump gets to it.
        ServerProxy.OperatorMenu = menu;
        LobbyProxyTests.Connected(host, lobby);

        LobbyTestServer.SendNotifyStartGame(lobby.OpenConnections[0], 5.0f, "mission_01");
        Assert.True(host.PumpUntil(() => menu.Calls.Count == 1));
        Assert.Equal([(5.0f, "mission_01")], menu.Calls);
    }

    [Fact]
    public void AStartGameCommandWithoutTheMenuOrWithAShortPayloadStartsNothing()
    {
        using var lobby = new LobbyTestServer();
        lobby.Start();
        using var host = NetHost.Create();
        var proxy = LobbyProxyTests.Connected(host, lobby);
        var seen = new Recorder();
        // Registered before the send, so the command cannot pass unseen and leave the wait below
        // to time out.
        proxy.GameSession!.packageCBList.Add(seen);
        LobbyTestServer.SendNotifyStartGame(lobby.OpenConnections[0], 5.0f, "mission_01");

        // Handled before the menu comes: a command still on its way would reach the menu below.
        Assert.True(host.PumpUntil(() => seen.Numbers.Contains(Pellmark_Command.protoID)), "the command did not arrive");

        var menu = new MenuProbe();
        ServerProxy.OperatorMenu = menu;
        using var log = Log.Capture();
        // The first four bytes are 5.0f in little-endian order (0x40A00000). The last four read as
        // int.MaxValue with nothing behind them, so a text of that length cannot be there.
        LobbyTestServer.SendOperatorCommand(lobby.OpenConnections[0], PELLMARK_COMMAND.PELLMARK_NotifyStartGame, [0, 0, 0xA0, 0x40, 0xFF, 0xFF, 0xFF, 0x7F]);
        Assert.True(host.PumpUntil(() => log.Messages.Any(m => m.Contains("malformed payload of 8 bytes", StringComparison.Ordinal))));
        // Covers both commands: the first was not kept for a menu that came later, and the second
        // failed before any call.
        Assert.Empty(menu.Calls);
    }

    /// <summary>
    /// The second value is the expected number of searches: none while the loader is unfinished,
    /// one when it is done.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void TheStartMatchingCommandLooksForAGlobalMatchOnceTheBootLoaderIsDone(bool loaded, int searches)
    {
        using var lobby = new LobbyTestServer();
        lobby.Start();
        lobby.PingServers.Add(("10.1.0.1", 3));
        using var host = NetHost.Create();
        var matching = new MatchmakingProbe { CoreSystemLoaded = loaded };
        ServerProxy.Matchmaking = matching;
        var proxy = LobbyProxyTests.Connected(host, lobby);
        // Fills the region list first, because the search is expected to carry the ping results
        // along.
        proxy.SendToGame(new RequestPingServers());
        Assert.True(host.PumpUntil(() => host.Proxy.pingInputAndOutput.Count == 1));

        // A different command goes ahead of the matching one; it must not add a search, or the
        // count below would be off by one.
        LobbyTestServer.SendOperatorCommand(lobby.OpenConnections[0], PELLMARK_COMMAND.PELLMARK_CALIBRATE_VR);
        LobbyTestServer.SendOperatorCommand(lobby.OpenConnections[0], PELLMARK_COMMAND.PELLMARK_StartMatching);
        var seen = new Recorder();
        // Joining after the two commands were sent is fine, since the wait below needs just the
        // chat, which is sent after this.
        proxy.GameSession!.packageCBList.Add(seen);
        LobbyTestServer.SendChat(lobby.OpenConnections[0], ChatChannelEnum.CC_SYSTEM, "marker");

        // The commands are handled as they arrive; the chat behind them shows they all have.
        Assert.True(host.PumpUntil(() => seen.Numbers.Contains(ChatResp.protoID)), "the marker did not arrive");

        Assert.Equal(searches, matching.Searches.Count);
        if (searches == 1)
        {
            var search = matching.Searches[0];
            Assert.Equal(("arena", true, "", "0.0.0", ""), (search.GameName, search.Global, search.Map, search.Version, search.Password));
            // Region 3 has not been measured, so its ping is reported as int.MaxValue rather than
            // as zero, which would look like the best region.
            Assert.Equal([(3ul, int.MaxValue)], search.Pings);
        }
    }

    private sealed class MenuProbe : IOperatorMenu
    {
        public List<(float, string)> Calls { get; } = [];

        public void Ready(float secondsUntilStart, string sceneName) => Calls.Add((secondsUntilStart, sceneName));
    }

    private sealed class MatchmakingProbe : IOperatorMatchmaking
    {
        public bool CoreSystemLoaded { get; set; }

        public string? DefaultGameName => "arena";

        public List<(string GameName, bool Global, string Map, string Version, string Password, (ulong, int)[] Pings)> Searches { get; } = [];

        /// <summary>
        /// Copies the pings into plain tuples during the call, so the record does not depend on
        /// what the caller does with the array later.
        /// </summary>
        public void LookForMatch(string gameName, bool globalGame, string mapName, string version, string matchPassword, PlayerPingRegionArray regionPings) =>
            Searches.Add((gameName, globalGame, mapName, version, matchPassword, regionPings.AsSpan().ToArray().Select(r => (r.RegionID, r.PingMS)).ToArray()));
    }
}
