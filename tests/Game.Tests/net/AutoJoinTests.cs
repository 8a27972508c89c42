/*
 * Tests the widget that asks for a multiplayer match by itself once the network client is ready.
 * The constructor sets up a runtime with one mission and hands it a scripted client state through
 * NetClientFactory, so that widget and test work on the same state object. Each test adds the
 * widget to a scene, moves the state by triggers, steps frames and then reads the widget's request
 * count and the searches that reached the proxy.
 */
using Engine.Logging;
using Engine.Runtime;
using Engine.Storage;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Net;

/// <summary>
/// xUnit makes a new instance for each test, so the constructor and Dispose surround every one of
/// them with a new host, proxy and state.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class AutoJoinTests : IDisposable
{
    private readonly NetHost host;
    private readonly ScriptedProxy proxy = new();
    private readonly ScriptedNetState state;

    public AutoJoinTests()
    {
        host = NetHost.Create();
        var mission = new MissionData { missionLoadName = "mission_frostfield", missionDisplayNameLocTerm = "MISSION_FROSTFIELD" };
        GameRunTime.Instance!.InitOnce(new ProductSetting
        {
            normal_missionList = new MissionDataConfigList { l = [new MissionDataConfig { missionData = mission }] },
            gameSettingMap = new GameSettingMap { gameList = [new GameSettingMap.GameSettingByScene { sceneLoadName = "mission_frostfield", gameSetting = new GameSetting { gameName = "frost" } }] },
        });
        state = new ScriptedNetState(new RecordingLogger());
        state.Init(proxy);
        // The factory has to be in place before InitNetClient, which obtains the client state
        // through it.
        GameRunTime.NetClientFactory = new Factory(state);
        GameRunTime.DeviceInfo = new DeviceInformation();
        GameRunTime.Instance.InitNetClient();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Ignores its arguments and hands out the state the test holds, so triggers fired by the test
    /// are seen by the widget.
    /// </summary>
    private sealed class Factory(ScriptedNetState state) : INetClientFactory
    {
        public IClientNetState CreateClientNetState(string deviceUniqueIdentifier, bool playerControlsMenu, DeviceInfo deviceInfo, PlatformLogger logger) => state;
    }

    private AutoJoinMultiplayerMatch Widget()
    {
        var widget = new SceneObject("auto join").AddComponent<AutoJoinMultiplayerMatch>();
        // One frame lets the widget begin its routine before the test goes on; the client is not
        // ready yet, so no request is made in it.
        host.Step();
        return widget;
    }

    /// <summary>The client becomes ready: logged in with avatar and group, in the ready state.</summary>
    private void BecomeReady()
    {
        state.MoveTo(DeviceMatchingState.DMS_ReadyToLookForMatch);
        state.Ready = true;
    }

    [Theory]
    [InlineData(0, "global")]
    [InlineData(1, "local")]
    public void TheWidgetWaitsFrameByFrameAndAsksForTheDefaultMissionAsSoonAsTheClientIsReady(int localOption, string kind)
    {
        Preferences.SetInt(GameManager.k_DefaultLocalMatch_Option, localOption);
        OptionPasswords.SetMatchPassword("friends");
        var widget = Widget();
        host.Step(10);
        Assert.Equal(0, widget.Requests);

        BecomeReady();
        host.Step();

        Assert.Equal(1, widget.Requests);
        Assert.Equal([kind], proxy.Calls.Where(c => c is "global" or "local"));
        // The game name "frost" is found through the setting whose scene name matches the
        // mission's. The last value is the number of ping regions sent, here none.
        Assert.Equal([("frost", "mission_frostfield", Application.Version, "friends", 0)], proxy.Searches);
        Assert.Equal("mission_frostfield", GameRunTime.Instance!.selectedMission.sceneToLoad);
        Assert.Equal(DeviceMatchingState.DMS_LookingForMatch, state.GetClientMatchingState());
    }

    [Fact]
    public void NothingMoreIsAskedWhileASearchOrAGameIsUnderWayAndAReadyClientIsAskedForAgain()
    {
        var widget = Widget();
        BecomeReady();
        host.Step();
        // Ready is a flag apart from the matching state, so it is cleared by hand to keep the
        // client from reading as ready during the game.
        state.Ready = false;

        state.Attach();
        // 150 frames are longer than the two seconds between requests, so in each phase it is the
        // state and not the delay that holds the widget back.
        host.Step(150);
        state.FireFor(BaseNetState.Trigger.MatchJoined);
        host.Step(150);
        state.FireFor(BaseNetState.Trigger.StartGame);
        host.Step(150);
        Assert.Equal(1, widget.Requests);

        state.FireFor(BaseNetState.Trigger.GameEnd);
        BecomeReady();
        host.Step(130);
        Assert.Equal(2, widget.Requests);
    }

    [Fact]
    public void AClientThatStillReadsAsReadyAfterARequestIsAskedAgainOnlyAfterTwoSeconds()
    {
        var widget = Widget();
        BecomeReady();
        host.Step();
        // The three triggers take the matching state through cancelling and idle back to ready
        // while the Ready flag stays set, so only the delay can hold back the next request.
        state.FireFor(BaseNetState.Trigger.T_CancelMatch);
        state.FireFor(BaseNetState.Trigger.T_CancelMatchDone);
        state.FireFor(BaseNetState.Trigger.T_Ready);

        // 110 frames fall short of two seconds and 130 in all go past them, as two seconds are 120
        // frames at 60 a second.
        host.Step(110);
        Assert.Equal(1, widget.Requests);
        host.Step(20);
        Assert.Equal(2, widget.Requests);
    }

    [Fact]
    public void DisablingStopsTheRequestsAndEnablingStartsAgain()
    {
        var widget = Widget();
        widget.Enabled = false;
        BecomeReady();
        host.Step(5);
        Assert.Equal(0, widget.Requests);
        Assert.Empty(proxy.Searches);

        widget.Enabled = true;
        host.Step();
        // One frame is enough: enabling starts the routine anew, with no delay left to wait out.
        Assert.Equal(1, widget.Requests);
    }

    [Fact]
    public void ADefaultMissionOutsideTheListEndsTheRoutineWithAnError()
    {
        // The list holds one mission, so 0 is its only valid index. The option is set before the
        // widget exists.
        Preferences.SetInt(GameManager.k_DefaultMission_Option, 4);
        using var log = Log.Capture();
        var widget = Widget();
        BecomeReady();
        host.Step(5);

        Assert.Equal(0, widget.Requests);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("default mission 4", StringComparison.Ordinal));
        // The routine has ended and is not merely waiting, so a client that stays ready brings no
        // further requests or errors.
        Assert.False(Routines.IsRunning(widget.hand));
    }
}
