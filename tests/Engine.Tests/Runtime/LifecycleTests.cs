/*
 * Pins down when the engine calls a component and in what order, from Awake at adding to OnDestroy
 * at the end of a frame or of the whole loop. Probe components write each callback to the shared
 * journal, and tests drain it with Take after a step, or beforehand to drop lines that do not
 * matter. The host's manual clock advances by a set step, so the number of fixed steps in a frame
 * can be worked out exactly. Later tests cover failing callbacks, required components, quitting
 * and the state left after disposal.
 */
using Engine.Logging;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Tests.Fixtures;
using Engine.Timing;

namespace Engine.Tests.Runtime;

public class LifecycleTests
{
    [Fact]
    public void AwakeAndEnableRunAtAdd_StartBeforeTheFirstFixedStep_LateAfterUpdate()
    {
        using var host = TestHost.Create();
        // Awake and OnEnable run inside AddComponent, before any frame, while Start waits for the
        // first step.
        var a = new SceneObject("a").AddComponent<Probe>();
        Assert.Equal(["a:Awake", "a:OnEnable"], Journal.Take());

        // 1/60 s frames against a 0.02 s fixed step: no fixed step in the first frame, one in each of the next five.
        host.Step();
        Assert.Equal(["a:Start", "a:Update", "a:LateUpdate"], Journal.Take());
        for (var frame = 2; frame <= 6; frame++)
        {
            host.Step();
            Assert.Equal(["a:FixedUpdate", "a:Update", "a:LateUpdate"], Journal.Take());
        }

        // Six frames of 1/60 s make 0.1 s.
        Assert.Equal(0.1f, Time.GameTime, 5);
    }

    /// <summary>
    /// Every row covers one second, such as 20 frames of 0.05 s, so the count is 1 / 0.02 = 50
    /// whatever the frame length. Rounding in the accumulated time must not lose the last step.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 60, 50)]
    [InlineData(0.05, 20, 50)]
    [InlineData(0.01, 100, 50)]
    public void FixedStepsFollowTheAccumulatedTime(double frameStep, int frames, int expectedFixedSteps)
    {
        using var host = TestHost.Create(frameStep);
        new SceneObject("a").AddComponent<Probe>();
        host.Step(frames);
        Assert.Equal(expectedFixedSteps, Journal.Lines.Count(l => l == "a:FixedUpdate"));
    }

    [Fact]
    public void SeveralFixedStepsInOneLongFrameAllRunBeforeUpdate()
    {
        using var host = TestHost.Create(0.05);
        new SceneObject("a").AddComponent<Probe>();
        Journal.Take();
        // A frame of 0.05 s holds two whole steps of 0.02 s; the remaining 0.01 s is carried over.
        host.Step();
        Assert.Equal(["a:Start", "a:FixedUpdate", "a:FixedUpdate", "a:Update", "a:LateUpdate"], Journal.Take());
    }

    [Fact]
    public void PhaseOrderIsTheOrderOfEnabling()
    {
        using var host = TestHost.Create();
        var a = new SceneObject("a").AddComponent<Probe>();
        new SceneObject("b").AddComponent<Probe>();
        new SceneObject("c").AddComponent<Probe>();
        host.Step();
        // Leaving and rejoining puts a behind b and c, though it was created first.
        a.Enabled = false;
        a.Enabled = true;
        Journal.Take();
        host.Step();
        Assert.Equal(["b:Update", "c:Update", "a:Update"], Journal.Take().Where(l => l.EndsWith(":Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void DestroyRunsAtTheEndOfTheFrame_DisableThenDestroy_ChildrenToo()
    {
        using var host = TestHost.Create();
        var parent = new SceneObject("p");
        // Destroy called during Update just marks the object. Parent and child still finish the
        // frame, including LateUpdate, and then every OnDisable comes before the first OnDestroy.
        parent.AddComponent<Probe>().OnUpdate = p => EngineObject.Destroy(p.SceneObject);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>();
        Journal.Take();

        host.Step();
        Assert.Equal(
            ["p:Start", "c:Start", "p:Update", "c:Update", "p:LateUpdate", "c:LateUpdate", "p:OnDisable", "c:OnDisable", "p:OnDestroy", "c:OnDestroy"],
            Journal.Take());
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Empty(SceneManager.ActiveScene!.RootObjects);

        // A further frame must be silent, which shows that the destroyed components have left the
        // loop.
        host.Step();
        Assert.Empty(Journal.Take());
    }

    [Fact]
    public void DestroyingAComponentKeepsItsObject()
    {
        using var host = TestHost.Create();
        var obj = new SceneObject("a");
        var probe = obj.AddComponent<Probe>();
        EngineObject.Destroy(probe);
        // Still alive until the frame ends, so code that holds the probe can use it for the rest
        // of this frame.
        Assert.False(probe.IsDestroyed);
        host.Step();
        Assert.True(probe.IsDestroyed);
        Assert.False(obj.IsDestroyed);
        Assert.Null(obj.GetComponent<Probe>());
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy"], Journal.Take());
    }

    [Fact]
    public void AnInactiveObjectWakesWhenActivated_AndOneThatNeverWokeHearsNoDestroy()
    {
        using var host = TestHost.Create();
        var parent = new SceneObject("p");
        // Deactivated before the probe is added below. On an active object AddComponent would run
        // Awake at once and leave nothing to defer.
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>();
        var sleeper = new SceneObject("s");
        sleeper.SetActive(false);
        sleeper.AddComponent<Probe>();
        host.Step();
        Assert.Empty(Journal.Take());
        // The child's own flag stays true; it is held inactive by its parent alone.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        // Activating the parent runs the delayed Awake and OnEnable at once, without waiting for a
        // step.
        parent.SetActive(true);
        Assert.Equal(["c:Awake", "c:OnEnable"], Journal.Take());
        parent.SetActive(false);
        Assert.Equal(["c:OnDisable"], Journal.Take());

        // The sleeper never had its Awake, so it is destroyed without OnDisable or OnDestroy.
        EngineObject.Destroy(sleeper);
        host.Step();
        Assert.Empty(Journal.Take());
        Assert.True(sleeper.IsDestroyed);
    }

    [Fact]
    public void AComponentDisabledBeforeItsStartStartsWhenEnabledAgain()
    {
        using var host = TestHost.Create();
        var a = new SceneObject("a").AddComponent<Probe>();
        // Disabled before any frame has run, so Start is still pending. It stays pending through
        // the next step.
        a.Enabled = false;
        host.Step();
        Assert.Equal(["a:Awake", "a:OnEnable", "a:OnDisable"], Journal.Take());
        a.Enabled = true;
        host.Step();
        // Time went on while the component was disabled: after two frames 0.033 s have passed,
        // enough for one fixed step, and Start still comes ahead of it.
        Assert.Equal(["a:OnEnable", "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate"], Journal.Take());
    }

    [Fact]
    public void OnlyOverriddenCallbacksRegisterWithTheLoop()
    {
        using var host = TestHost.Create();
        var obj = new SceneObject("a");
        obj.AddComponent<Idle>();
        obj.AddComponent<UpdateOnly>();
        var lifecycle = host.Loop.Lifecycle;
        // Two components were added but one is listed for Update, and the other lists stay empty,
        // so unused callbacks cost the loop no calls.
        Assert.Equal(1, lifecycle.Updates.Count);
        Assert.Equal(0, lifecycle.FixedUpdates.Count);
        Assert.Equal(0, lifecycle.LateUpdates.Count);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheOthersStillRun()
    {
        using var host = TestHost.Create();
        using var log = Log.Capture();
        // Throws in both frames. Two logged exceptions show that a failing component is called
        // again in the next frame and is not switched off.
        new SceneObject("bad").AddComponent<Probe>().OnUpdate = _ => throw new InvalidOperationException("boom");
        new SceneObject("good").AddComponent<Probe>();
        host.Step(2);
        Assert.Equal(2, Journal.Lines.Count(l => l == "good:Update"));
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Exception && e.Message.Contains("boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void RequiredComponentsAreAddedFirst()
    {
        using var host = TestHost.Create();
        var obj = new SceneObject("a");
        var needs = obj.AddComponent<NeedsProbe>();
        // The order of the list matters: Probe has to be there before NeedsProbe wakes, since its
        // Awake looks the probe up.
        Assert.Equal([typeof(Transform), typeof(Probe), typeof(NeedsProbe)], obj.Components.Select(c => c.GetType()));
        Assert.Same(obj.GetComponent<Probe>(), needs.Found);
    }

    [Fact]
    public void AQuitRequestAsksTheHandlersThenCallsOnApplicationQuit()
    {
        using var host = TestHost.Create();
        new SceneObject("a").AddComponent<Probe>();
        // The handler captures this variable and not its value, so setting it later changes the
        // answer without a new subscription.
        var allow = false;
        Application.WantsToQuit += () =>
        {
            Journal.Add("WantsToQuit");
            return allow;
        };
        Application.Quitting += () => Journal.Add("Quitting");
        host.Step();
        Journal.Take();

        Application.Quit();
        host.Step();
        Assert.False(host.Loop.HasQuit);
        // The handler's line is the last of the frame, so the question is put after the updates
        // have run. A refusal leaves the loop running with no quit callbacks.
        Assert.Equal("WantsToQuit", Journal.Take()[^1]);

        allow = true;
        // The quit is requested again after the refusal; this time the components hear of it
        // before the Quitting event.
        Application.Quit();
        host.Step();
        Assert.True(host.Loop.HasQuit);
        // Leaves out the Update, FixedUpdate and LateUpdate lines of the same frame, so that just
        // the quit sequence is compared.
        Assert.Equal(["WantsToQuit", "a:OnApplicationQuit", "Quitting"], Journal.Take().Where(l => !l.Contains("Update", StringComparison.Ordinal)));
        // Step returns the number of frames run, which is 0 once the loop has quit.
        Assert.Equal(0, host.Step(3));
    }

    [Fact]
    public void TheFrameRateTheGameAsksForIsOnlyRecordedHeadlessNeverBelowZeroAndEachLoopStartsWithoutOne()
    {
        using (var host = TestHost.Create())
        {
            Assert.Equal(0, Application.TargetFrameRate);
            Application.TargetFrameRate = 120;
            host.Step(60);
            Assert.Equal(120, Application.TargetFrameRate);

            // The manual clock keeps its own step whatever rate is asked for.
            Assert.Equal(1f, Time.RealtimeSinceStartup, 3);
            Application.TargetFrameRate = -5;
            Assert.Equal(0, Application.TargetFrameRate);
            // Leaves a value other than zero behind, so that the zero read under the next host
            // proves a reset.
            Application.TargetFrameRate = 30;
        }

        using (TestHost.Create())
        {
            Assert.Equal(0, Application.TargetFrameRate);
        }
    }

    [Fact]
    public void AHostCanQuitBetweenFrames()
    {
        using var host = TestHost.Create();
        new SceneObject("a").AddComponent<Probe>();
        host.Step();
        Journal.Take();
        Assert.True(host.Loop.QuitNow());
        Assert.Equal(["a:OnApplicationQuit"], Journal.Take());
        // A second call still reports true, but the components are not told twice.
        Assert.True(host.Loop.QuitNow());
        Assert.Empty(Journal.Take());
    }

    [Fact]
    public void DisposingTheLoopDestroysEverythingWhilePlaying()
    {
        // Not declared with using, because disposing it is the step under test and assertions
        // follow.
        var host = TestHost.Create();
        var obj = new SceneObject("a");
        obj.AddComponent<Probe>();
        // Moves the object to the persistent set, so the test also shows that disposal reaches
        // beyond the loaded scenes.
        obj.DontDestroyOnLoad();
        var playingDuringDestroy = false;
        obj.AddComponent<Probe>().OnUpdate = null;
        // The flag has to be read inside OnDestroy, since it is false again by the time Dispose
        // returns.
        obj.AddComponent<DestroyWatcher>().Seen = () => playingDuringDestroy = Application.IsPlaying;
        host.Dispose();
        Assert.True(obj.IsDestroyed);
        Assert.True(playingDuringDestroy);
        Assert.False(Application.IsPlaying);
        Assert.Null(EngineLoop.CurrentOrNull);
    }

    [RequireComponent(typeof(Probe))]
    private sealed class NeedsProbe : Component
    {
        public Probe? Found { get; private set; }

        /// <summary>
        /// Found stays null if the required probe has not been added by the time this runs.
        /// </summary>
        protected override void Awake() => Found = GetComponent<Probe>();
    }

    private sealed class DestroyWatcher : Component
    {
        public Action? Seen { get; set; }

        protected override void OnDestroy() => Seen?.Invoke();
    }
}
