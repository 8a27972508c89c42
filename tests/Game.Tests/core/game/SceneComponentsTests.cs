/*
 * Checks components that act on the game manager's messages rather than on its states directly.
 * The first two tests use a plain CoreHost and send the messages themselves, with fakes placed in
 * GameRunTime's static fields. The last two run the whole level flow through FlowHost and watch
 * how fading and a failed load fit into the state walk. In all of them the component must exist,
 * and have its frame where one is stepped, before the message is sent.
 */
using Engine.Logging;
using Engine.Messaging;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Tests.Core;

/// <summary>The game manager's scene components: the game reset, the event helper, and the level flow's fades.</summary>
[Collection(CoreStatics.Name)]
public class SceneComponentsTests
{
    [Fact]
    public void AGameResetEndsTheGameAtItsScenesStartAfterResurrectingTheAvatarsWithHealth()
    {
        using var core = CoreHost.Create();
        var road = new RecordingSceneServer();
        GameRunTime.SceneServer = road;
        var registry = new FakeRegistry();
        GameRunTime.Registry = registry;
        Facade.myShell = 1111;
        // The EndGame message has to carry this token together with the local shell's id, so a
        // value other than 0 shows that it is really read.
        GameRunTime.Instance!.currentSceneToken = 4;
        var healthy = (FakeAvatar)registry.AddShell(1111).PlayerControlledProp!;
        var without = (FakeAvatar)registry.AddShell(2222).PlayerControlledProp!;
        // The three shells cover the three cases: an avatar with health is resurrected, one
        // without health is left alone, and a shell with no avatar is passed over.
        without.HasHealth = false;
        registry.AddShell(3333, withAvatar: false);

        new SceneObject("Reset").AddComponent<GameReset>();
        core.Step();
        MessageBus.Send(GameManager.SceneStartMessage);
        Assert.Contains("Resurrect", healthy.Journal);
        Assert.Empty(without.Journal);
        var end = Assert.IsType<EndGame>(Assert.Single(road.Sent));
        Assert.Equal((1111ul, 4), (end.eId, end.sceneToken));
    }

    [Fact]
    public void TheEventHelperPassesThePostGameStatisticsOnAndTheTimeOutStopsTheEnemies()
    {
        using var core = CoreHost.Create();
        var helper = new SceneObject("Helper").AddComponent<GameEventHelper>();
        var received = 0;
        helper.onPostGameStatReceived.AddListener(() => received++);
        MessageBus.Send(GameEventHelper.PostGameStatReceivedMessage);
        Assert.Equal(1, received);
        helper.GameTimeOut();
        Assert.True(GameRunTime.Instance!.ai_ceasefire);

        // Destruction takes effect with the next step. The count staying at 1 after that shows
        // that the helper no longer listens once it is gone.
        EngineObject.Destroy(helper.SceneObject);
        core.Step();
        MessageBus.Send(GameEventHelper.PostGameStatReceivedMessage);
        Assert.Equal(1, received);
    }

    [Fact]
    public void TheLevelFlowDarkensTheScreenBeforeTheFadeOutMessageAndClearsItAtTheStart()
    {
        using var flow = FlowHost.Create();
        var level = SceneObject.FindObjectOfType<LevelLoadFlow>()!;
        var panelObject = new SceneObject("Fade");
        var panel = panelObject.AddComponent<OverlayPanel>();
        level.screen = panel;
        // Half a second is 30 frames, so ten frames into CleaningUp the darkness should be near
        // 10/30, about 0.33. The wide range asserted leaves room for a frame or so of offset.
        level.fadeSeconds = 0.5f;
        var fadeOuts = new List<float>();
        // Records the darkness at the very moment of the message. The single value 1 expected
        // later therefore proves that the screen was fully dark before the fade-out was announced.
        MessageBus.Subscribe(GameManager.LevelLoadDoneFadeOutMessage, _ => fadeOuts.Add(level.darkness));

        flow.Registry!.RaiseSceneSection(1, "room");
        flow.StepUntil(GameState.CleaningUp);
        flow.Step(10);
        Assert.Empty(fadeOuts);
        Assert.InRange(level.darkness, 0.1f, 0.9f);
        Assert.True(panelObject.ActiveSelf);

        flow.StepUntil(GameState.Started);
        Assert.Equal([1f], fadeOuts);
        flow.Pipeline.StepUntil(() => level.darkness == 0f, 60);
        Assert.Equal(0f, panel.Color.A);
        // Clearing ends with the panel's object switched off, not just with its colour at zero
        // alpha.
        Assert.False(panelObject.ActiveSelf);
    }

    [Fact]
    public void ALevelThatFailsToLoadSendsNoLoadedMessageSoTheMachineWaitsForAReset()
    {
        using var flow = FlowHost.Create();
        using var log = Log.Capture();
        flow.Registry!.RaiseSceneSection(1, "no_such_scene");
        // The state is entered before the load has failed, so the 30 further frames give the
        // failure time to be logged and show that the machine does not move on.
        flow.StepUntil(GameState.LoadNextLevel);
        flow.Step(30);
        Assert.Equal(GameState.LoadNextLevel, flow.State);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no_such_scene"));
    }
}
