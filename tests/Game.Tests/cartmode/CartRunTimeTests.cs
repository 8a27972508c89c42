/*
 * Exercises the CartwhirlGameRunTime on CartRig's loop of 0.05 s frames, so that a delay in
 * seconds can be checked to the frame. A test calls the run time or sends it a bus message, steps
 * the loop, then reads the result from the active scene, the counter, the log, the flows' last
 * event or the leaderboard. The rig's own transition starts uncovered; tests that pass transition:
 * false do without one or add a covered one. The bus, the preferences and the game services are
 * static, so the class must stay in the CoreStatics collection and a rig must be disposed to take
 * its handlers off.
 */
using Engine.Logging;
using Engine.Messaging;
using Engine.MobileServices;
using Engine.Physics;
using Engine.Runtime;
using Engine.Storage;
using Engine.UI.Flows;
using Quillfrost.Cartmode;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Cartmode;

/// <summary>The cart run time: its scene change behind the transition, its bus listeners, the stage times, the switches, the leaderboard report and the cheat.</summary>
[Collection(CoreStatics.Name)]
public sealed class CartRunTimeTests
{
    /// <summary>
    /// The first request falls due after 20 frames (1 s). The second comes at frame 10 with 0.2 s,
    /// which by itself would fall due at frame 14. Looking at frames 19 and 21 tells the two
    /// deadlines apart and leaves one frame of slack on either side.
    /// </summary>
    [Fact]
    public void ASecondChangeWithinTheFirstsDelayKeepsTheFirstDelayAndOneFadeOutLoadsTheSecondsScene()
    {
        using var rig = CartRig.Create();
        var fadeOuts = 0;
        rig.Transition!.uievent!.fadeOutDone.AddListener(() => fadeOuts++);
        rig.RunTime.ChangeScene("second", 1f);
        rig.Step(10);
        rig.RunTime.ChangeScene("third", 0.2f);

        // The second request's shorter delay does not apply: at 0.95 s the scene is still uncovered.
        rig.Step(9);
        Assert.True(rig.Transition.fadedIn);
        Assert.True(rig.RunTime.ChangeScenePending);
        rig.Step(2);
        // The flag drops when covering begins, not when it ends: at 1.05 s the half-second
        // fade-out cannot be over yet.
        Assert.False(rig.Transition.fadedIn);

        // Covered after half a second, the change loads the scene asked for last; once it has loaded the screen is
        // uncovered again and the interface flows hear it.
        Assert.True(rig.StepUntil(() => rig.Active == "third" && rig.Transition.fadedIn));
        Assert.Equal(1, fadeOuts);
        // The list holds every activation, so this also proves that "second" was not active even
        // for a moment.
        Assert.Equal(["third"], rig.ActiveScenes);
        Assert.Equal(CartwhirlGameRunTime.DoneLoadingEvent, UIFlows.LastGameEvent);
        Assert.Equal("third", rig.RunTime.SceneNameToLoad);
    }

    [Fact]
    public void WithoutATransitionASceneLoadIsReportedAsAnErrorYetSentToTheFlowsAndTheCounterStillStartsAgainFromZero()
    {
        using var rig = CartRig.Create(transition: false);
        // The counter is raised first, so that its return to zero can be seen.
        MessageBus.Send(CartwhirlGameRunTime.BuyTriggeredMessage, 5);
        Assert.Equal(5, rig.RunTime.CwCollected);
        using var log = Log.Capture();
        // Taken after the purchase, because the purchase posts a refresh of its own.
        var refreshes = rig.Refreshes;
        var events = UIFlows.GameEventCount;
        MessageBus.Send(CartwhirlGameRunTime.SceneLoadFinishedMessage);
        Assert.True(log.Contains(LogLevel.Error, "no screenTransitioner"));
        Assert.Equal((events + 1, CartwhirlGameRunTime.DoneLoadingEvent), (UIFlows.GameEventCount, UIFlows.LastGameEvent));
        Assert.Equal((0, refreshes + 1), (rig.RunTime.CwCollected, rig.Refreshes));

        // A change asked for meanwhile does not wait for a fade-out that never comes: after its delay it loads at once.
        rig.RunTime.ChangeScene("second", 0.5f);
        // Nine frames are 0.45 s, just short of the delay.
        rig.Step(9);
        Assert.Empty(rig.ActiveScenes);
        Assert.True(rig.StepUntil(() => rig.Active == "second", 20));
        // One error comes from the message sent by hand above, the other from the loaded scene's
        // own manager, which posts the same message when it has loaded.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "no screenTransitioner"));
    }

    /// <summary>
    /// FadeIn is not called on this transition, so the screen is already covered and there is no
    /// fade-out whose end could start the load. The change must go on by itself and uncover the
    /// screen afterwards.
    /// </summary>
    [Fact]
    public void ATransitionThatWasNeverUncoveredChangesTheSceneAtOnceAfterTheDelay()
    {
        using var rig = CartRig.Create(transition: false);
        var covered = new SceneObject("transition").AddComponent<CWScreenTransition>();
        // The run time is given one frame to have the new transition as its own.
        rig.Step();
        Assert.Same(covered, rig.RunTime.screenTransitioner);
        rig.RunTime.ChangeScene("first", 0f);
        Assert.True(rig.StepUntil(() => rig.Active == "first" && covered.fadedIn, 40));

        // A second transition (the menu scene loaded again) leaves at once; the first goes on.
        var second = new SceneObject("transition again").AddComponent<CWScreenTransition>();
        rig.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(covered, rig.RunTime.screenTransitioner);
    }

    [Fact]
    public void ASceneThatFailsToLoadLeavesTheOldOneUncoveredAgainAndAChangeWithoutANameIsRefused()
    {
        using var rig = CartRig.Create();
        rig.RunTime.ChangeScene("first", 0f);
        Assert.True(rig.StepUntil(() => rig.Active == "first" && rig.Transition!.fadedIn));

        // Capturing starts after the good load, so that only the failing one is in the log.
        using var log = Log.Capture();
        rig.RunTime.ChangeScene("Tutorial_One", 0f);
        rig.Step();
        // The screen is covered even for a scene that cannot load, so the failure has to bring the
        // uncovering with it or the player would be left behind a covered screen.
        Assert.False(rig.Transition!.fadedIn);
        Assert.True(rig.StepUntil(() => rig.Transition.fadedIn, 60));
        Assert.Equal("first", rig.Active);
        Assert.True(log.Contains(LogLevel.Error, "Scene Tutorial_One failed to load"));
        Assert.True(log.Contains(LogLevel.Warning, "The scene Tutorial_One did not load; the scene that stayed is shown again."));

        // A change without a scene name is refused rather than covering the screen for nothing.
        rig.RunTime.ChangeScene(string.Empty, 0f);
        Assert.False(rig.RunTime.ChangeScenePending);
        // Fifteen frames are 0.75 s, longer than the half-second animation.
        rig.Step(15);
        Assert.True(rig.Transition.fadedIn);

        // The next change goes ahead as usual.
        rig.RunTime.ChangeScene("second", 0f);
        Assert.True(rig.StepUntil(() => rig.Active == "second" && rig.Transition.fadedIn));
    }

    /// <summary>
    /// Each row holds the value sent, the counter expected and the number of refreshes expected.
    /// Zero and negative numbers count as purchases; the text "3" is not converted.
    /// </summary>
    public static TheoryData<object?, int, int> Purchases() => new()
    {
        { 0, 0, 1 },
        { 3, 3, 1 },
        { -2, -2, 1 },
        { "3", 0, 0 },
        { null, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void EveryBoughtValueIsAddedAndPostsARefreshEvenZeroButAValueThatIsNotAWholeNumberIsIgnored(object? value, int collected, int refreshes)
    {
        using var rig = CartRig.Create(transition: false);
        MessageBus.Send(CartwhirlGameRunTime.BuyTriggeredMessage, value);
        Assert.Equal((collected, refreshes), (rig.RunTime.CwCollected, rig.Refreshes));
    }

    /// <summary>
    /// Reading grows the list as writing does: asking for stage 5 leaves six zero entries, while
    /// asking for -1 adds none.
    /// </summary>
    [Fact]
    public void StageTimesGrowTheListOnDemandUpToTheLastStageAndTheTotalIsTheLastEntry()
    {
        var scores = new CWSceneScoreData();
        Assert.Equal(0f, scores.TotalTime());
        Assert.Equal(0f, scores.GetStageTime(-1));
        Assert.Empty(scores.StageTime);
        Assert.Equal(0f, scores.GetStageTime(5));
        Assert.Equal([0f, 0f, 0f, 0f, 0f, 0f], scores.StageTime);

        scores.SetStageTime(6, 42.5f);
        scores.SetStageTime(2, 10f);
        // The total is the entry of the highest stage, 42.5, and not the sum of 52.5: the entries
        // are running times, not the length of each stage.
        Assert.Equal(42.5f, scores.TotalTime());

        using var log = Log.Capture();
        Assert.Equal(0f, scores.GetStageTime(CWSceneScoreData.MaxStageIndex + 1));
        scores.SetStageTime(int.MaxValue, 1f);
        scores.SetStageTime(-3, 1f);
        Assert.Equal(7, scores.StageTime.Count);
        // One warning for each call out of range: the read past the end and the two writes. The
        // list keeps its seven entries, so a huge index cannot make it grow.
        Assert.Equal(3, log.CountAtLeast(LogLevel.Warning));
        Assert.Equal(0f, scores.GetStageTime(CWSceneScoreData.MaxStageIndex));
        Assert.Equal(CWSceneScoreData.MaxStageIndex + 1, scores.StageTime.Count);
    }

    /// <summary>
    /// Only a missing value and 1 mean on. Any other stored number reads as off, as the 2 shows, so
    /// the test is for equality with one and not for being non-zero.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void TheSwitchesReadAsOnWithoutAStoredValueAndAreOnOnlyForOne(int? stored, bool on)
    {
        using var rig = CartRig.Create(transition: false);
        if (stored is { } value)
        {
            Preferences.SetInt(CartwhirlGameRunTime.K_TUTORIAL_SETTING, value);
            Preferences.SetInt(CartwhirlGameRunTime.K_MUSIC_SETTING, value);
        }

        Assert.Equal((on, on), (rig.RunTime.GetTutorialSetting(), rig.RunTime.GetMusicSetting()));
    }

    [Fact]
    public void ASwitchChangedIsStoredAndSavedAtOnce()
    {
        using var rig = CartRig.Create(transition: false);
        rig.RunTime.ToggleTutorial(false);
        rig.RunTime.ToggleMusic(false);
        // The file is read while the rig still lives, so the values must have been written by the
        // toggles and not on shutdown.
        var saved = File.ReadAllText(Path.Combine(rig.Pipeline.Host.StorageRoot, "prefs.json"));
        Assert.Contains(CartwhirlGameRunTime.K_TUTORIAL_SETTING, saved, StringComparison.Ordinal);
        Assert.Contains(CartwhirlGameRunTime.K_MUSIC_SETTING, saved, StringComparison.Ordinal);
        Assert.False(rig.RunTime.GetTutorialSetting() || rig.RunTime.GetMusicSetting());
        rig.RunTime.ToggleTutorial(true);
        Assert.True(rig.RunTime.GetTutorialSetting());
    }

    /// <summary>
    /// Each row holds the stage time in seconds and the milliseconds reported. 12.3456 s is 12345.6
    /// ms and is cut, not rounded, to 12345. Null stores no time at all, which leaves the total at
    /// zero.
    /// </summary>
    public static TheoryData<float?, long> Totals() => new()
    {
        { null, 0 },
        { 12.3456f, 12345 },
        { -3f, 0 },
        { float.NaN, 0 },
        { float.PositiveInfinity, 0 },
    };

    [Theory]
    [MemberData(nameof(Totals))]
    public void TheRunsTotalTimeReachesTheLeaderboardInWholeMillisecondsAndNeverBelowZero(float? total, long reported)
    {
        using var rig = CartRig.Create(transition: false);
        if (total is { } seconds)
        {
            // UpdateStageBestTime takes its value from currentStageTime, so that must be set
            // first. Stage 0 is the only entry here, which makes it the total.
            rig.RunTime.currentStageTime = seconds;
            rig.RunTime.UpdateStageBestTime(0);
        }

        // Not initialised: nothing is sent, and nothing arrives later either.
        rig.RunTime.SubmitTimeAttackScore();
        // A submission made before this call is dropped, not queued: the list is still empty
        // afterwards.
        GameServices.Initialize();
        Assert.Empty(GameServices.Scores(CartwhirlGameRunTime.TimeLeaderboard));

        rig.RunTime.SubmitTimeAttackScore();
        Assert.Equal([reported], GameServices.Scores(CartwhirlGameRunTime.TimeLeaderboard));
        Assert.True(GameServices.IsAchievementUnlocked(CartwhirlGameRunTime.WinAchievement));
    }

    [Fact]
    public void TheCheatBuysWhatTheLevelLacksAndNoRunReachesTheLeaderboardAfterItAlsoInLaterScenes()
    {
        using var rig = CartRig.Create();
        GameServices.Initialize();
        var levels = new SceneObject("levels").AddComponent<LevelDataManager>();
        levels.currentLevel = new LevelData { scoreThreshold = 10 };
        MessageBus.Send(CartwhirlGameRunTime.BuyTriggeredMessage, 4);
        // The level asks for 10 and 4 are collected, so the cheat adds the missing 6.
        rig.RunTime.Cheat_CompleteLevel();
        Assert.Equal(10, rig.RunTime.CwCollected);
        Assert.True(rig.RunTime.cheated);
        rig.RunTime.SubmitTimeAttackScore();

        // The scene change resets the counter but must not reset the cheated mark, or the 30 s run
        // below would be reported.
        rig.RunTime.ChangeScene("second", 0f);
        Assert.True(rig.StepUntil(() => rig.Active == "second" && rig.Transition!.fadedIn));
        rig.RunTime.currentStageTime = 30f;
        rig.RunTime.UpdateStageBestTime(1);
        rig.RunTime.SubmitTimeAttackScore();
        Assert.Empty(GameServices.Scores(CartwhirlGameRunTime.TimeLeaderboard));
        Assert.False(GameServices.IsAchievementUnlocked(CartwhirlGameRunTime.WinAchievement));
    }

    [Fact]
    public void WhileItLivesTheRunTimeStepsPhysicsItselfAndAsksForItsFrameRatesAndItsHudRegistersWithIt()
    {
        var rig = CartRig.Create(transition: false);
        // The rig is disposed at the end of this block even when an assertion fails, which keeps
        // its handlers from reaching later tests.
        using (rig)
        {
            Assert.False(Physics.AutoSimulation);
            Assert.Equal(120, Application.TargetFrameRate);
            Assert.Equal(CartwhirlGameRunTime.ObjectName, rig.RunTime.SceneObject.Name);
            var paused = new List<object?>();
            MessageBus.Subscribe(Quillfrost.NetObjects.NetObjManager.GamePausedMessage, m => paused.Add(m.Data));
            rig.RunTime.PauseGame(true);
            Assert.Equal(CartwhirlGameRunTime.PausedFrameRate, Application.TargetFrameRate);
            rig.RunTime.PauseGame(false);
            Assert.Equal(120, Application.TargetFrameRate);
            Assert.Equal([true, false], paused);

            var sets = 0;
            rig.RunTime.OnInGameMenuSet.AddListener(() => sets++);
            // The menu registers as soon as it is added; no frame is stepped before the checks.
            var hud = new SceneObject("hud").AddComponent<InGameMenu>();
            Assert.Same(hud, rig.RunTime.inGameMenu);
            Assert.Equal(1, sets);
            Assert.True(rig.RunTime.CanRevive());

            EngineObject.Destroy(rig.RunTime.SceneObject);
            rig.Step();
            Assert.True(Physics.AutoSimulation);
            // The rig's own refresh listener is still subscribed here, so an unchanged count means
            // that the destroyed run time no longer answers purchases.
            var refreshes = rig.Refreshes;
            MessageBus.Send(CartwhirlGameRunTime.BuyTriggeredMessage, 1);
            Assert.Equal(refreshes, rig.Refreshes);
        }
    }
}
