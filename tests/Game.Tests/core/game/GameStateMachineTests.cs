/*
 * Drives the game manager's state machine frame by frame and checks which states it enters, what
 * it reports to the scene server and what holds it up. Each test builds its own FlowHost, whose
 * registry raises a scene section (token and scene name), whose Step and StepUntil advance frames,
 * and whose Road records the messages sent. A section is first only noted as pending; the machine
 * takes it up in later frames. The tests therefore set their holds, peers and queues before
 * stepping, then release one condition at a time to show that it alone was blocking.
 */
using Engine.Logging;
using Engine.Messaging;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Tests.Core;

/// <summary>Scripted scene changes through the game-state machine, against a scripted registry and scene road.</summary>
[Collection(CoreStatics.Name)]
public class GameStateMachineTests
{
    /// <summary>
    /// The full order of one scene change, compared with flow.States. Since that list keeps
    /// growing, a test that checks a second change has to clear it first, or the earlier walk would
    /// be part of the comparison.
    /// </summary>
    private static readonly GameState[] WalkToStart =
    [
        GameState.PreLoadNextScene, GameState.CleaningUp, GameState.UnloadLevel, GameState.LoadNextLevel,
        GameState.RegisterPreplacedProp, GameState.WaitingToStart, GameState.Started,
    ];

    [Fact]
    public void TheWaitingRoomSectionWalksEveryStateToStartedAndEachStateWriteSendsUpdatePlayer()
    {
        using var flow = FlowHost.Create();
        var visible = new List<int>();
        // Both subscriptions come before the section is raised, so a message sent early in the
        // walk is counted too. The loading display must come out as shown once (1), then hidden
        // once (0).
        MessageBus.Subscribe(GameManager.SetLoadingVisibleMessage, m => visible.Add((int)m.Data!));
        var sceneStarts = 0;
        MessageBus.Subscribe(GameManager.SceneStartMessage, _ => sceneStarts++);

        // Raising the section runs no frame: the two asserts below see token and name parked in
        // the pending fields, while the walk itself begins with the stepping.
        flow.Registry!.RaiseSceneSection(1, "room");
        Assert.Equal(1, flow.Manager._pendingScenetoken);
        Assert.Equal("room", flow.Manager._pendingSceneChangeName);
        flow.StepUntil(GameState.Started);

        Assert.Equal(WalkToStart, flow.States);
        Assert.Equal([1, 0], visible);
        Assert.Equal(1, sceneStarts);
        Assert.Equal("room", flow.Manager.sceneToPlay);
        Assert.Equal(1, flow.RunTime.currentSceneToken);
        Assert.Equal("room", SceneManager.ActiveScene!.Name);

        // One report per state write, with the token the client is in; the unload reports its new token at once too.
        Assert.Equal(
            [
                (GameState.PreLoadNextScene, 0), (GameState.CleaningUp, 0), (GameState.UnloadLevel, 1), (GameState.UnloadLevel, 1),
                (GameState.LoadNextLevel, 1), (GameState.RegisterPreplacedProp, 1), (GameState.WaitingToStart, 1), (GameState.Started, 1),
            ],
            flow.Road.PlayerUpdates);
        var update = flow.Road.OfType<UpdatePlayer>()[^1];
        Assert.Equal((ulong)FlowHost.LocalShellId, update.eId);
        // Pins the exact bytes of the last message, so a changed field order, width or byte order
        // fails here even if the field values still agree.
        Assert.Equal(new byte[] { 0x57, 0x04, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 2, 0 }, flow.Road.Bytes[^1]);
        // The order counts: props are cleaned first, and the clock is reset both before and after
        // the pending add-prop notice is consumed.
        Assert.Equal(["CleanProps", "ResetSyncedClock", "ConsumePendingAddPropNotice", "ResetSyncedClock"], flow.Registry.Journal);

        // At the start the local player was placed on its standing spot (the origin: this scene has no spots).
        Assert.Equal(["Move <0, 0, 0> teleport=True"], ((FakeAvatar)flow.Local!.PlayerControlledProp!).Journal);
    }

    /// <summary>
    /// Two separate conditions hold a mission's pre-load here, the scene's theme tables and the
    /// pool counters. They are released one after the other, so that each is seen to block without
    /// the other.
    /// </summary>
    [Fact]
    public void AMissionSectionWaitsForTheScenesThemesAndThePoolPrewarmingBeforeReportingItsPreLoad()
    {
        using var flow = FlowHost.Create();
        // Holding table_b keeps the mission's theme unready, and 1 of 2 pool entries loaded keeps
        // the prewarming unfinished.
        var hold = flow.Pipeline.Hold("table_b");
        AsyncPoolPrewarmer.totalAddedCount = 2;
        AsyncPoolPrewarmer.loadedCount = 1;

        flow.Registry!.RaiseSceneSection(3, "mission_b");
        flow.Step(10);
        Assert.Equal(GameState.PreLoadNextScene, flow.State);
        // Exactly one entry after ten frames: the "not done" value 0 is staged once and not again
        // in each frame. The matching 1 follows as the second entry when both conditions are met.
        Assert.Equal([(PlayerStatType.PST_DoneScenePreLoad, 0)], flow.Local!.StagedStats);

        // The theme routine looks again once a second.
        hold.Release();
        // At 60 frames a second, 90 frames are 1.5 seconds, enough to cover one full second
        // between two looks.
        Assert.True(flow.Pipeline.StepUntil(() => AssetTheme.Instance!.SceneAssetReady("mission_b"), 90));
        flow.Step(10);
        // The themes are ready now, yet the state has not moved, so the pool count of 1 out of 2
        // is what still holds it.
        Assert.Equal(GameState.PreLoadNextScene, flow.State);

        AsyncPoolPrewarmer.loadedCount = 2;
        flow.StepUntil(GameState.Started);
        Assert.Equal((PlayerStatType.PST_DoneScenePreLoad, 1), flow.Local.StagedStats[1]);
        Assert.Equal(WalkToStart, flow.States);
        Assert.Equal("mission_b", SceneManager.ActiveScene!.Name);
        Assert.Contains("CarryOver 0->3", flow.Registry.Journal);
    }

    [Fact]
    public void TheWaitingRoomNeedsNeitherThemesNorPoolsAndAPlayerInAnotherSceneNeverHoldsUsUp()
    {
        using var flow = FlowHost.Create();
        // With 0 of 2 loaded, these counters would stop a mission in its pre-load; the room has to
        // pass regardless.
        AsyncPoolPrewarmer.totalAddedCount = 2;
        AsyncPoolPrewarmer.loadedCount = 0;

        // A player still pre-loading, without an avatar and in another state, but in another scene.
        flow.AddPeer(2222, sceneToken: 7, GameState.PreLoadNextScene, preLoaded: false, withAvatar: false);
        flow.Registry!.RaiseSceneSection(1, "room");
        flow.StepUntil(GameState.Started);
        Assert.Equal(WalkToStart, flow.States);
    }

    [Fact]
    public void APlayerOfOurSceneHoldsUpThePreLoadAndTheStartUntilItIsReady()
    {
        using var flow = FlowHost.Create();
        // Token 0 is the one the client itself holds before its first change, which makes this
        // peer count as a player of the same scene.
        var peer = flow.AddPeer(2222, sceneToken: 0, GameState.None, preLoaded: false);
        flow.Registry!.RaiseSceneSection(1, "room");
        flow.Step(10);
        Assert.Equal(GameState.PreLoadNextScene, flow.State);

        peer.Stats[PlayerStatType.PST_DoneScenePreLoad] = 1;
        flow.StepUntil(GameState.WaitingToStart);

        // Now it counts for the start only once it is in our scene (token 1) and waiting there too.
        peer.ActiveSceneToken = 1;
        flow.Step(10);
        Assert.Equal(GameState.WaitingToStart, flow.State);
        // The peer shares token 1 by now but still shows the state None, which kept the start
        // waiting for ten frames. Its state is the last condition to be met.
        peer.Stats[PlayerStatType.PST_GameState] = (int)GameState.WaitingToStart;
        flow.StepUntil(GameState.Started);
    }

    [Fact]
    public void ASectionDuringTheWarmUpIsTakenUpOnlyOnceTheWarmUpHasPassed()
    {
        using var flow = FlowHost.Create();
        // Two seconds are 120 frames. The 60 frames stepped below end halfway through, and the 90
        // allowed after them reach frame 150, past the end of the warm-up.
        flow.RunTime.gameWarmUpTime = 2f;
        flow.Registry!.RaiseSceneSection(1, "room");
        flow.StepUntil(GameState.Started);
        Assert.True(flow.Manager.pendingFadeIn);

        flow.Registry.RaiseSceneSection(2, "mission_a");
        flow.Step(60);
        Assert.Equal(GameState.Started, flow.State);
        // The section is not lost while it has to wait: its name is already pending although the
        // state is still Started.
        Assert.Equal("mission_a", flow.Manager._pendingSceneChangeName);

        flow.StepUntil(GameState.PreLoadNextScene, maxFrames: 90);
        Assert.False(flow.Manager.pendingFadeIn);
        flow.StepUntil(GameState.Started);
        Assert.Equal("mission_a", SceneManager.ActiveScene!.Name);
        Assert.Equal(2, flow.RunTime.currentSceneToken);
    }

    [Fact]
    public void AResetIsIgnoredWhileResettingAndAResetDuringAnUnloadStartsNoSecondUnload()
    {
        using var flow = FlowHost.Create();
        using var log = Log.Capture();
        flow.Registry!.RaiseSceneSection(1, "room");
        flow.StepUntil(GameState.Started);
        // Taken before the reset, so that the journal can still be read from this reference
        // afterwards, whatever the shell then holds.
        var avatar = (FakeAvatar)flow.Local!.PlayerControlledProp!;

        // The room's unload ends at the end of the frame, so the reset is still under way when further resets arrive.
        var unloads = 0;
        // Counts real scene unloads, because the state alone would not show a second unload
        // started by the repeated resets.
        SceneManager.SceneUnloaded += _ => unloads++;
        flow.Manager.ResetToNewGame();
        Assert.Equal(GameState.ResetingGame, flow.State);
        Assert.True(flow.Manager.unloadingLevelCalled);
        flow.Manager.ResetToNewGame();
        // Fire returns true although nothing changes: in ResetingGame the trigger is accepted and
        // ignored rather than refused, and the log stays free of errors.
        Assert.True(flow.Manager.Fire(GameManager.Trigger.ResetGame));
        Assert.Equal(GameState.ResetingGame, flow.State);

        flow.StepUntil(GameState.None);
        Assert.False(flow.Manager.unloadingLevelCalled);
        Assert.Equal(1, unloads);
        // Both the current and the pending token have to return to 0, or the next section would be
        // measured against a scene that is gone.
        Assert.Equal(0, flow.RunTime.currentSceneToken);
        Assert.Equal(0, flow.Manager._pendingScenetoken);
        Assert.Equal("RemoveNetworkProp", avatar.Journal[^1]);
        Assert.Equal(0, log.CountAtLeast(LogLevel.Error));

        // Back in None the mode's menu loads, and a late level message is ignored there.
        flow.Pipeline.StepUntil(() => SceneManager.ActiveScene?.Name == "menu");
        MessageBus.Send(GameManager.LevelLoadDoneLoadingMessage);
        Assert.Equal(GameState.None, flow.State);
        Assert.Equal(0, log.CountAtLeast(LogLevel.Error));
    }

    [Fact]
    public void WithoutTheLocalShellTheStateWriteIsSkippedWithItsLogLineAndTheWaitsDoNotAdvance()
    {
        using var flow = FlowHost.Create();
        using var log = Log.Capture();
        // No shell has this id, so the lookup of the local shell fails. The machine still enters
        // PreLoadNextScene, but no UpdatePlayer goes out and it remains there for the 20 frames.
        Facade.myShell = 5;
        flow.Registry!.RaiseSceneSection(1, "room");
        flow.Step(20);
        Assert.Equal(GameState.PreLoadNextScene, flow.State);
        Assert.Contains("UpdateGameState no shell, skipped update gamestate PreLoadNextScene", log.Messages);
        Assert.Empty(flow.Road.PlayerUpdates);
    }

    [Fact]
    public void TheSpawnPopulatesThePlayerOnAPlayableMapAndGivesTheTemporaryAvatarElsewhere()
    {
        using var flow = FlowHost.Create();
        using var log = Log.Capture();
        // Removing the avatar makes a spawn necessary, and the Dead flag set below shows that
        // populating the player also clears that status.
        flow.Local!.PlayerControlledProp = null;
        var area = new SceneObject("Area").AddComponent<FakePlayArea>();
        flow.RunTime.SetPlayAreaSpawn(area);
        flow.RunTime.SetLocalPlayerStatus(LocalPlayerStatus.Dead, true);
        flow.Registry!.RaiseSceneSection(2, "mission_a");
        flow.StepUntil(GameState.WaitingToStart);

        Assert.False(flow.RunTime.HasLocalPlayerStatus(LocalPlayerStatus.Dead));
        Assert.Equal("mission_a", flow.Manager.lastPlayedMission);
        // Single also proves that the request went out just once on the way to WaitingToStart. It
        // carries token 2, the new scene's, so it is sent after the token has changed.
        var spawn = Assert.Single(flow.Road.OfType<SpawnProp>());
        Assert.Equal(4242u, spawn.resourceId);
        Assert.Equal((short)PROP_TYPE.PROP_AVATAR, spawn.propType);
        Assert.Equal(2, spawn.sceneToken);

        // Without an avatar the start waits; once the server attaches one it starts.
        flow.Step(5);
        Assert.Equal(GameState.WaitingToStart, flow.State);
        flow.Local.PlayerControlledProp = new FakeAvatar(77);
        flow.StepUntil(GameState.Started);
        Assert.Contains("populate player by scene mission_a", log.Messages);
    }

    /// <summary>
    /// A missing play area does not stop the walk: the machine still gets to WaitingToStart, and
    /// the log line naming the scene is the only trace.
    /// </summary>
    [Fact]
    public void WithoutAPlayAreaNobodyIsSpawnedAndTheSceneIsNamed()
    {
        using var flow = FlowHost.Create();
        using var log = Log.Capture();
        flow.Registry!.RaiseSceneSection(1, "room");
        flow.StepUntil(GameState.WaitingToStart);
        Assert.Contains("no play area found scene: room, can't spawn player", log.Messages);
        Assert.Empty(flow.Road.OfType<SpawnProp>());
    }

    [Fact]
    public void PrePlacedPropsAreRegisteredOnceTheTokenMatchesAndTheStartWaitsUntilTheServerHasThemAll()
    {
        using var flow = FlowHost.Create();
        // The GUID has to be known to the registry's lookup as well as queued as a command.
        // RegisteredSceneProps, filled further down, plays the server's answer.
        flow.Registry!.ScenePropLookup.Add("guid-1");
        flow.RunTime._queuedScenePropCommand.Add(new SpawnSceneProp { GUID = "guid-1" });
        flow.Registry.RaiseSceneSection(1, "room");
        flow.StepUntil(GameState.RegisterPreplacedProp);
        flow.Step(5);
        Assert.Equal(GameState.RegisterPreplacedProp, flow.State);
        // Five more frames have passed in this state and there is still one message, so waiting
        // does not send the registration again.
        Assert.Equal("guid-1", Assert.Single(flow.Road.OfType<SpawnSceneProp>()).GUID);

        flow.Registry.RegisteredSceneProps.Add("guid-1");
        flow.StepUntil(GameState.Started);
        Assert.Single(flow.Road.OfType<SpawnSceneProp>());
    }

    [Fact]
    public void ARegistrationTheServerNeverAnswersIsGivenUpAfterItsTimeWithALineAndTheSceneGoesOn()
    {
        using var flow = FlowHost.Create();
        using var log = Log.Capture();
        flow.Registry!.ScenePropLookup.UnionWith(["guid-1", "guid-2"]);
        flow.RunTime._queuedScenePropCommand.Add(new SpawnSceneProp { GUID = "guid-1" });
        flow.RunTime._queuedScenePropCommand.Add(new SpawnSceneProp { GUID = "guid-2" });
        flow.Registry.RaiseSceneSection(1, "room");
        flow.StepUntil(GameState.RegisterPreplacedProp);
        // Only guid-1 is answered, which leaves guid-2 as the one registration that has to run out
        // of time.
        flow.Registry.RegisteredSceneProps.Add("guid-1");

        // Short of the time it waits; then, past it, the unanswered one is given up and the scene starts.
        flow.Step((int)((GameManager.PreplacedRegistrationSeconds - 5) * 60));
        Assert.Equal(GameState.RegisterPreplacedProp, flow.State);
        flow.StepUntil(GameState.Started, maxFrames: 15 * 60);
        // Giving up removes guid-2 from the lookup and keeps the answered guid-1, which is why the
        // log line speaks of 1 prop.
        Assert.Equal(["guid-1"], flow.Registry.ScenePropLookup);
        Assert.Single(log.Messages, m => m.StartsWith("RegisterPreplacedProp: the scene server did not answer the registration of 1 pre-placed props", StringComparison.Ordinal));
    }

    [Fact]
    public void TheCleanUpWaitsForTheFadeOutAndForOnlyPersistentPropsToBeLeft()
    {
        using var flow = FlowHost.Create();
        // Makes the registry report that props other than persistent ones are left. After ten
        // frames the fade-out flag is already down, so the props alone keep the machine in
        // CleaningUp.
        flow.Registry!.PropsPersist = false;
        flow.Registry.RaiseSceneSection(1, "room");
        flow.StepUntil(GameState.CleaningUp);
        flow.Step(10);
        Assert.Equal(GameState.CleaningUp, flow.State);
        Assert.False(flow.Manager.cleanUpWaitingForFadeOut);

        flow.Registry.PropsPersist = true;
        flow.StepUntil(GameState.UnloadLevel);
    }

    [Fact]
    public void ALevelThatFailsToLoadIsReportedAndTheNextSceneChangesAreWalkedAsUsual()
    {
        using var flow = FlowHost.Create();
        using var log = Log.Capture();
        flow.Registry!.RaiseSceneSection(1, "room");
        flow.StepUntil(GameState.Started);

        // A name no content holds: the load fails, the machine stays in the load and reports it once more.
        int reports = flow.Road.PlayerUpdates.Count;
        flow.Registry.RaiseSceneSection(2, "no_such_scene");
        Assert.True(flow.Pipeline.StepUntil(() => flow.Manager.levelLoadFailed, 120), "the failed load was not reported to the machine");
        Assert.Equal(GameState.LoadNextLevel, flow.State);
        Assert.Contains(log.Messages, m => m.Contains("The level no_such_scene could not be loaded", StringComparison.Ordinal));
        Assert.Equal((GameState.LoadNextLevel, 2), flow.Road.PlayerUpdates[^1]);
        Assert.Equal(2, flow.Road.PlayerUpdates.Skip(reports).Count(u => u == (GameState.LoadNextLevel, 2)));
        flow.Step(10);
        Assert.Equal(GameState.LoadNextLevel, flow.State);

        // The next sections are walked from there: back into the room, then on into a mission.
        flow.States.Clear();
        // A new section is the way out of the failed load: it starts a whole walk from
        // PreLoadNextScene and clears levelLoadFailed.
        flow.Registry.RaiseSceneSection(3, "room");
        flow.StepUntil(GameState.Started);
        Assert.Equal(WalkToStart, flow.States);
        Assert.False(flow.Manager.levelLoadFailed);
        Assert.Equal("room", SceneManager.ActiveScene!.Name);

        flow.States.Clear();
        flow.Registry.RaiseSceneSection(4, "mission_a");
        // The machine is still in Started from the change before, so waiting for Started straight
        // away could be satisfied by the old state. The 30 frames let it leave first.
        flow.Step(30);
        flow.StepUntil(GameState.Started);
        Assert.Equal(WalkToStart, flow.States);
        Assert.Equal((GameState.Started, 4), flow.Road.PlayerUpdates[^1]);
        Assert.Equal("mission_a", SceneManager.ActiveScene!.Name);
    }

    [Fact]
    public void AFailureReportedForAnotherLevelOrOutsideTheLoadChangesNothing()
    {
        using var flow = FlowHost.Create();
        flow.Manager.OnLevelLoadFailed("room");
        Assert.False(flow.Manager.levelLoadFailed);

        flow.Registry!.RaiseSceneSection(1, "room");
        flow.StepUntil(GameState.Started);
        // The name matches the level just played, and still the flag stays down: a failure counts
        // only while the machine is loading, not on the strength of its name.
        flow.Manager.OnLevelLoadFailed("room");
        Assert.False(flow.Manager.levelLoadFailed);
        Assert.Equal(GameState.Started, flow.State);
    }

    [Fact]
    public void ASectionThatArrivesDuringTheUnloadNeitherWedgesItNorTakesOverItsTokenAndIsWalkedNext()
    {
        using var flow = FlowHost.Create();
        // Without a relay the server's echo never reaches the local shell, so its token stays
        // behind the one the unload reported and the machine is kept in UnloadLevel.
        flow.Road.Relay = null;
        flow.Registry!.RaiseSceneSection(1, "room");
        flow.StepUntil(GameState.UnloadLevel);
        Assert.True(flow.Pipeline.StepUntil(() => flow.RunTime.currentSceneToken == 1, 60), "the unload did not finish");

        // The next section arrives before the server has relayed the token the unload reported.
        flow.Registry.RaiseSceneSection(2, "mission_a");
        flow.Step(10);
        Assert.Equal(GameState.UnloadLevel, flow.State);
        // The change under way keeps its own token 1. Taking over the pending 2 here would leave
        // it waiting for a relay that does not match what it reported.
        Assert.Equal(1, flow.Manager.sceneToPlayToken);
        Assert.Equal(1, flow.RunTime.currentSceneToken);

        // The relay of token 1 comes: the room's change goes on under its own token, then the mission's is taken up.
        flow.Local!.ActiveSceneToken = 1;
        flow.Road.Relay = flow.Local;
        flow.StepUntil(GameState.LoadNextLevel);
        Assert.Equal("room", flow.Manager.sceneToPlay);
        // More frames than usual, since the rest of the room's change and the whole of the
        // mission's lie ahead. The Started at which this stops already belongs to the mission, as
        // the asserts show.
        flow.StepUntil(GameState.Started, 300);
        Assert.Equal("mission_a", flow.Manager.sceneToPlay);
        Assert.Equal(2, flow.RunTime.currentSceneToken);
        Assert.Contains((GameState.LoadNextLevel, 1), flow.Road.PlayerUpdates);
        Assert.Equal((GameState.Started, 2), flow.Road.PlayerUpdates[^1]);
        Assert.Equal("mission_a", SceneManager.ActiveScene!.Name);
    }
}
