/*
 * Tests the network client's two state machines, one for login and one for matching, without a
 * network. Started joins a scripted state to a scripted proxy through Init. A test then moves the
 * state by triggers or MoveTo, plays the server's answers through the proxy, and advances time by
 * calling Update with seconds. Results are read from the states, the calls recorded by the proxy
 * and the lines kept by the logger.
 */
using Engine.Logging;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using static Quillfrost.Net.BaseNetState;

namespace Quillfrost.Tests.Net;

[Collection(CoreStatics.Name)]
public sealed class BaseNetStateTests
{
    /// <summary>
    /// Belongs to one test, since xUnit makes a new instance for each, so line counts start at
    /// zero.
    /// </summary>
    private readonly RecordingLogger logger = new();

    [Fact]
    public void ANewStateIsLoggedOutAndIdleAndHasRaisedNothing()
    {
        // Made without Started: Init is not called, so what is checked is the state as
        // constructed.
        var state = new ScriptedNetState(logger);
        int events = 0;
        state.OnStartLogin += () => events++;
        state.OnLoggedin += () => events++;
        state.OnStartReadyRoom += () => events++;
        state.OnDisconnectFromSceneCB += () => events++;

        Assert.Equal((0, DeviceMatchingState.DMS_None), (state.GetClientConnectionState(), state.GetClientMatchingState()));
        Assert.Equal("Player", state._customPlayerName);
        Assert.Equal(0, events);
        Assert.Empty(logger.Lines);
        Assert.Empty(state.Reported);
    }

    [Fact]
    public void LoginAttemptsComeAtOnceThenWithGapsGrowingBySecondsUpToTen()
    {
        var proxy = new ScriptedProxy();
        var state = Started(proxy);
        state.Login("10.0.0.1");
        Assert.Equal(["connect 10.0.0.1:26000"], proxy.Calls);

        const float step = 0.01f;
        // 8000 steps of 0.01 s are 80 seconds, enough for the twelve attempts compared below, the
        // last of which comes at 60 s.
        for (int i = 0; i < 8000; i++)
        {
            state.Update(step);
        }

        // Taken relative to the first attempt and rounded to a tenth, which absorbs the 0.01 s
        // steps and the summed float error.
        var offsets = state.LoginTimes.Select(t => MathF.Round(t - state.LoginTimes[0], 1)).ToArray();
        Assert.Equal(step, state.LoginTimes[0], 3);
        // The gaps are 0.5, 1.5, 2.5 and so on up to 9.5; the next would be 10.5 but is held at
        // 10, which gives 50 and then 60.
        Assert.Equal([0f, 0.5f, 2.0f, 4.5f, 8.0f, 12.5f, 18.0f, 24.5f, 32.0f, 40.5f, 50.0f, 60.0f], offsets.Take(12));
        Assert.Equal(10f, state.loginingRetryDelaySec);
    }

    [Fact]
    public void ALaterLoginStartsAfterTheGapThePreviousAttemptsReached()
    {
        var proxy = new ScriptedProxy();
        var state = Started(proxy);
        state.Login("h");
        for (int i = 0; i < 500; i++)
        {
            state.Update(0.01f);
        }

        // The number of attempts so far is also the index of the first attempt made by the second
        // login.
        int before = state.LoginTimes.Count;
        state.Logout();
        state.Login("h");
        // The clock runs on through logout and login, so the wait is measured from its value at
        // this moment.
        float entered = state.timeSiceStartSeconds;
        for (int i = 0; i < 500; i++)
        {
            state.Update(0.01f);
        }

        // Four attempts ran (gaps 0.5, 1.5, 2.5), so the gap was 4.5 s when the second login began.
        Assert.Equal(4, before);
        // In an unbroken login the fifth attempt follows the fourth by 3.5 s. Here the full wait
        // counted from the second login is 4.5 s, one second more, so logging out and in again
        // does not bring back an immediate first attempt.
        Assert.Equal(4.5f, state.LoginTimes[before] - entered, 1);
    }

    [Theory]
    [InlineData("", "Player")]
    [InlineData("Ann", "Ann")]
    public void OnlyANonEmptyNameReplacesThePlayerName(string name, string expected)
    {
        var proxy = new ScriptedProxy();
        var state = Started(proxy);
        state.SetPlayerNameOverride(name);
        state.MoveTo(DeviceMatchingState.DMS_ConnectingToScene);
        // Cancelling writes a log line that contains the player name, which shows that the name in
        // use, and not just the field, has the expected value.
        state.CancelMatchSearch();

        Assert.Equal(expected, state._customPlayerName);
        Assert.Equal(1, logger.Count("BaseNetState " + expected + " CancelMatchSearch called"));
    }

    [Fact]
    public void LookingForAMatchIsRefusedWhenIdleEntersTheSearchWhenReadyAndRenewsItWhileLooking()
    {
        var proxy = new ScriptedProxy();
        var state = Started(proxy);
        var pings = new PlayerPingRegionArray();
        pings.Add(new PlayerPingRegion(3, 40));

        // In the idle state the request is dropped: the state stays as it is and no search reaches
        // the proxy.
        state.LookForMatch("g", false, "m", "1.0", "pw", pings);
        Assert.Equal(DeviceMatchingState.DMS_None, state.GetClientMatchingState());
        Assert.False(state.isGlobalGameSearch);
        Assert.Empty(proxy.Searches);

        state.FireFor(Trigger.T_Ready);
        state.LookForMatch("g", true, "m", "1.0", "pw", pings);
        Assert.Equal(DeviceMatchingState.DMS_LookingForMatch, state.GetClientMatchingState());
        Assert.Equal(0, state.lookForMatchRetryCount);
        // The last value is the number of ping regions passed on, here the single one added above.
        Assert.Equal([("g", "m", "1.0", "pw", 1)], proxy.Searches);

        // Asked again during a search, the state stays the same but a new search goes out, now
        // local, and the stored game, map and version are replaced.
        state.LookForMatch("g2", false, "m2", "2.0", "", new PlayerPingRegionArray());
        Assert.Equal(DeviceMatchingState.DMS_LookingForMatch, state.GetClientMatchingState());
        Assert.Equal(["global", "local"], proxy.Calls.Where(c => c is "global" or "local"));
        Assert.Equal(("g2", "m2", "2.0"), (state._cachedGameName, state._mapName, state._version));
    }

    /// <summary>
    /// Code 105 means that the scene has already started and adds its own log line; the other code
    /// is refused without it. Everything else is the same for both.
    /// </summary>
    [Theory]
    [InlineData((ushort)105, true)]
    [InlineData((ushort)1, false)]
    public void ARefusedAttachCancelsTheSearchAndClosesTheSceneConnection(ushort code, bool alreadyStarted)
    {
        var proxy = new ScriptedProxy();
        var state = Started(proxy);
        state.MoveTo(DeviceMatchingState.DMS_ConnectingToScene);
        var scene = proxy.GiveSceneSession();

        proxy.AttachAnswer(code, 8);

        Assert.Equal(DeviceMatchingState.DMS_CancellingMatch, state.GetClientMatchingState());
        // The player limit is taken from the answer even though the attach was refused.
        Assert.Equal(8, state.maxPlayerCount);
        Assert.Equal(1, proxy.CountOf("cancel"));
        Assert.Equal(SessionStatus.SS_CLOSED, scene.state);
        Assert.Equal(alreadyStarted ? 1 : 0, logger.Count("BaseNetState Player T_CancelMatch because scene is already started"));
        Assert.Equal(1, logger.Count("BaseNetState Player CancelMatchSearch called"));
        // The proxy notes the scene session's status at the moment cancel is called. Closed there
        // means that the scene connection is dropped first and the search cancelled after it.
        Assert.Equal([SessionStatus.SS_CLOSED], proxy.SceneStateAtCancel);
    }

    [Fact]
    public void TheFirstMissionSectionStartsTheGameOnceAndOtherTokensDoNothing()
    {
        var proxy = new ScriptedProxy();
        var state = Started(proxy);
        state.MoveTo(DeviceMatchingState.DMS_WaitingToStart);

        // A ready room token is not a mission, so the client goes on waiting.
        proxy.Section(1, "a_readyRoom");
        Assert.Equal(DeviceMatchingState.DMS_WaitingToStart, state.GetClientMatchingState());
        proxy.Section(2, "mission_01");
        Assert.Equal(DeviceMatchingState.DMS_Playing, state.GetClientMatchingState());
        proxy.Section(2, "mission_01");
        Assert.Equal(DeviceMatchingState.DMS_Playing, state.GetClientMatchingState());
        // The message is written for both mission tokens, although only the first changes the
        // state.
        Assert.Equal(2, logger.Count("Player - Game offically started with scene mission_01"));
    }

    [Fact]
    public void ASceneLostWhileCancellingRaisesTheEventAndFiresNothing()
    {
        var proxy = new ScriptedProxy();
        var state = Started(proxy);
        state.MoveTo(DeviceMatchingState.DMS_CancellingMatch);
        int lost = 0;
        state.OnDisconnectFromSceneCB += () => lost++;
        // Counted after MoveTo, so that only transitions caused by the lost scene could raise it.
        int transitions = state.Reported.Count;

        proxy.SceneLost();

        Assert.Equal(1, lost);
        Assert.Equal(DeviceMatchingState.DMS_CancellingMatch, state.GetClientMatchingState());
        Assert.Equal(transitions, state.Reported.Count);
    }

    /// <summary>
    /// A running game ends at once, a join under way is cancelled, and a search, which has no scene
    /// yet to lose, goes on untouched.
    /// </summary>
    [Theory]
    [InlineData(DeviceMatchingState.DMS_Playing, DeviceMatchingState.DMS_None)]
    [InlineData(DeviceMatchingState.DMS_WaitingToStart, DeviceMatchingState.DMS_CancellingMatch)]
    [InlineData(DeviceMatchingState.DMS_ConnectingToScene, DeviceMatchingState.DMS_CancellingMatch)]
    [InlineData(DeviceMatchingState.DMS_LookingForMatch, DeviceMatchingState.DMS_LookingForMatch)]
    public void ALostSceneEndsTheGameOrCancelsTheJoin(DeviceMatchingState from, DeviceMatchingState expected)
    {
        var proxy = new ScriptedProxy();
        var state = Started(proxy);
        state.MoveTo(from);
        var scene = proxy.GiveSceneSession();

        proxy.SceneLost();

        Assert.Equal(expected, state.GetClientMatchingState());
        if (from == DeviceMatchingState.DMS_Playing)
        {
            Assert.Equal(SessionStatus.SS_CLOSED, scene.state);
        }
    }

    [Fact]
    public void ALateCancelAnswerInTheIdleStateIsLoggedAndIgnoredWithoutAnError()
    {
        var proxy = new ScriptedProxy();
        var state = Started(proxy);
        state.MoveTo(DeviceMatchingState.DMS_CancellingMatch);
        // One update finishes the cancellation and returns to idle, so the proxy's answer further
        // down comes too late.
        state.Update(0.1f);
        Assert.Equal(DeviceMatchingState.DMS_None, state.GetClientMatchingState());

        // The capture begins only now, so it holds what the late answer causes and nothing from
        // the set-up.
        using var capture = Log.Capture();
        proxy.MatchCancelled();

        Assert.Equal(DeviceMatchingState.DMS_None, state.GetClientMatchingState());
        Assert.DoesNotContain(capture.Entries, e => e.Level >= LogLevel.Error);
        Assert.Equal(1, logger.Count("late or unexpected Trigger.T_CancelMatchDone in State.DMS_None ignored"));
    }

    [Fact]
    public void AStalledSceneAttachIsRetriedEveryFiveSecondsWhileTheSceneDoesNotWork()
    {
        var proxy = new ScriptedProxy();
        var state = Started(proxy);
        state.MoveTo(DeviceMatchingState.DMS_ConnectingToScene);
        // 1210 steps make 12.1 seconds: past the retries at 5 and 10 but short of the one due at
        // 15, so three attaches are expected, all with the same token.
        for (int i = 0; i < 1210; i++)
        {
            state.Update(0.01f);
        }

        // The first attach, then retries after 5 s and 10 s of the machines' clock.
        Assert.Equal(["token-1", "token-1", "token-1"], state.AttachTokens);
        Assert.Equal(2, logger.Count("D:Player - retry connect to scene"));
        Assert.Equal(DeviceMatchingState.DMS_ConnectingToScene, state.GetClientMatchingState());
    }

    [Fact]
    public void TraceLinesNameTheTransitionAndNeverTheDeviceIdentifier()
    {
        var proxy = new ScriptedProxy();
        var state = Started(proxy);
        state.Login("h");
        state.FireFor(Trigger.T_Ready);

        Assert.Contains("D:" + SecretText.Mask(ScriptedNetState.DeviceId) + " - Trigger.Login from State.LoggedOut to State.Logging\n", logger.Lines);
        Assert.Contains("D:" + SecretText.Mask(ScriptedNetState.DeviceId) + " - Trigger.T_Ready from State.DMS_None to State.DMS_ReadyToLookForMatch\n", logger.Lines);
        Assert.DoesNotContain(logger.Lines, l => l.Contains(ScriptedNetState.DeviceId, StringComparison.Ordinal));
        // The login transition is traced too, but Reported holds only matching states, so it has
        // one entry.
        Assert.Equal([DeviceMatchingState.DMS_ReadyToLookForMatch], state.Reported);
    }

    [Fact]
    public void ALostLobbyLogsOutOnceAndDropsBothConnections()
    {
        var proxy = new ScriptedProxy { LoggedIn = true };
        var state = Started(proxy);
        state.Login("h");
        state.FireLoginFor(LoginTrigger.LoginDone);
        int lost = 0;
        state.OnDisconnectFromGameServerCB += () => lost++;
        // Drops the calls made by logging in, so that disconnectAll is counted from the loss
        // onwards.
        proxy.Calls.Clear();

        proxy.LobbyLost();
        // The second loss still raises the event, but its logout trigger finds the state already
        // logged out and is ignored, so the connections are dropped just once.
        proxy.LobbyLost();

        Assert.Equal(2, lost);
        Assert.Equal(LoginState.LoggedOut, state.CurrentLoginState);
        Assert.Equal(1, proxy.CountOf("disconnectAll"));
        Assert.Equal(1, logger.Count("late or unexpected Trigger.Logout in State.LoggedOut ignored"));
    }

    [Fact]
    public void WhileLoggedInThePollRunsEveryThreeSecondsUnlessReadyAndALostLoginStartsAgain()
    {
        var proxy = new ScriptedProxy { LoggedIn = true };
        var state = Started(proxy);
        state.Login("h");
        state.FireLoginFor(LoginTrigger.LoginDone);
        proxy.Calls.Clear();
        for (int i = 0; i < 700; i++)
        {
            state.Update(0.01f);
        }

        // With three seconds between polls, three fit into seven seconds only if the first comes
        // within the first second, for example at about 0, 3 and 6.
        Assert.Equal(3, proxy.CountOf("poll"));
        state.Ready = true;
        for (int i = 0; i < 700; i++)
        {
            state.Update(0.01f);
        }

        Assert.Equal(3, proxy.CountOf("poll"));
        // The login state follows the proxy: one update after it stops reporting a login, the
        // client is logging in again.
        proxy.LoggedIn = false;
        state.Update(0.01f);
        Assert.Equal(LoginState.Logging, state.CurrentLoginState);
    }

    [Theory]
    [InlineData("abc", "1099313834")]
    [InlineData("", "371857150")]
    public void TheSceneServerHashIsTheTextHashOfTheSceneHost(string host, string expected)
    {
        var resolver = Session.HostResolver;
        // The resolver returns a task that never completes, so no name lookup takes place and the
        // hash can depend only on the host's text.
        Session.HostResolver = _ => new TaskCompletionSource<System.Net.IPAddress[]>().Task;
        try
        {
            var proxy = new ScriptedProxy();
            var state = Started(proxy);
            // The empty case gives the proxy no scene session at all, so it covers asking for the
            // hash before any scene is known.
            if (host.Length > 0)
            {
                proxy.GiveSceneSession(host);
            }

            Assert.Equal(expected, state.SceneServerHash());
        }
        finally
        {
            // The resolver is static, so it is put back even when an assertion fails; otherwise
            // later sessions would never resolve a host.
            Session.HostResolver = resolver;
        }
    }

    /// <summary>
    /// Init ties the state to the proxy, so it comes before any login, search or server answer. The
    /// caller keeps the proxy to script answers and read calls.
    /// </summary>
    private ScriptedNetState Started(ScriptedProxy proxy)
    {
        var state = new ScriptedNetState(logger);
        state.Init(proxy);
        return state;
    }
}
