/*
 * Exercises the headless host frame by frame: its clock, the order of callbacks, physics and
 * hooks, work posted from other threads, and cleanup on disposal. Time moves only when a test
 * calls Step or StepUntil, so results follow from the chosen frame step. Order is checked through
 * the journal, into which probes, hooks and the fake physics all write. Each host is disposed at
 * the end of its test because a thread can hold one loop at a time.
 */
using Engine.Hosting;
using Engine.Runtime;
using Engine.Storage;
using Engine.Tests.Fixtures;
using Engine.Timing;

namespace Engine.Tests.Hosting;

public class HeadlessHostTests
{
    [Fact]
    public void TheManualClockAdvancesRealTimeByTheFrameStep_TimeScaleAndTheMaximumStepApplyToGameTime()
    {
        using var host = TestHost.Create(0.5);
        host.Step(2);
        // Two frames of 0.5 s give 1 s of real time, but each adds at most 1/3 s of game time,
        // hence 2/3. The unscaled delta is capped too, so scaling comes after the cap: 1/3 * 0.5 =
        // 1/6.
        Assert.Equal(1f, Time.RealtimeSinceStartup);
        Assert.Equal(2f / 3f, Time.GameTime, 5);
        Assert.Equal(1f / 3f, Time.UnscaledDeltaTime, 5);
        Time.TimeScale = 0.5f;
        host.Step();
        Assert.Equal(1.5f, Time.RealtimeSinceStartup);
        Assert.Equal(1f / 6f, Time.DeltaTime, 5);
        Assert.Equal(3, Time.FrameCount);
    }

    [Fact]
    public void DeltaTimeReadsTheFixedStepInsideFixedUpdate()
    {
        using var host = TestHost.Create(0.05);
        var seen = new SceneObject().AddComponent<DeltaReader>();
        host.Step();
        // A 0.05 s frame holds two fixed steps of 0.02 s, with 0.01 s left over. The reader keeps
        // the values of the last one, so the fixed time is 0.04, while Update sees the full 0.05.
        Assert.Equal(0.02f, seen.FixedDelta);
        Assert.Equal(0.05f, seen.UpdateDelta, 5);
        Assert.Equal(0.04f, seen.FixedTime, 5);
    }

    [Fact]
    public void PhysicsIsSteppedAfterEachFixedUpdateUnlessSwitchedOff()
    {
        // The host is built directly here, not through TestHost.Create, so the journal has to be
        // started by hand.
        Journal.Start();
        var physics = new CountingPhysics();
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.05, Physics = physics });
        new SceneObject("a").AddComponent<Fixtures.Probe>();
        host.Step();
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:FixedUpdate", "physics", "a:FixedUpdate", "physics", "a:Update", "a:LateUpdate"], Journal.Take());
        host.Loop.AutoStepPhysics = false;
        // The 0.01 s left over plus another 0.05 s still makes fixed steps due, so the missing
        // physics lines come from the switch.
        host.Step();
        Assert.DoesNotContain("physics", Journal.Take());
    }

    [Fact]
    public void HooksRunAtTheirPlaceInTheFrame()
    {
        using var host = TestHost.Create();
        new SceneObject("a").AddComponent<Fixtures.Probe>();
        host.Loop.AddHook(FrameHook.BeforeUpdate, () => Journal.Add("before"));
        host.Loop.AddHook(FrameHook.AfterUpdate, () => Journal.Add("after update"));
        host.Loop.AddHook(FrameHook.AfterAllUpdates, () => Journal.Add("after all"));
        host.Step();
        // No FixedUpdate appears because the first frame of 1/60 s is shorter than the 0.02 s
        // fixed step.
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "before", "a:Update", "after update", "a:LateUpdate", "after all"], Journal.Take());
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheMainThreadAtTheEndOfTheFrame()
    {
        using var host = TestHost.Create();
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = 0;
        var queue = host.Loop.MainThread;
        var worker = new Thread(() =>
        {
            // The current loop belongs to its thread, so on the worker there is none and the
            // static Time throws.
            Assert.Null(EngineLoop.CurrentOrNull);
            Assert.Throws<InvalidOperationException>(() => Time.FrameCount);
            queue.Post(() => ranOn = Environment.CurrentManagedThreadId);
        });
        worker.Start();
        worker.Join();
        // Join guarantees that the post has happened, so 0 here means the work is queued and has
        // not run yet.
        Assert.Equal(0, ranOn);
        host.Step();
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void StepUntilStopsWhenTheConditionHoldsOrTheLimitIsReached()
    {
        using var host = TestHost.Create();
        Assert.True(host.StepUntil(() => Time.FrameCount == 10, 50));
        Assert.Equal(10, host.FramesRun);
        Assert.False(host.StepUntil(() => false, 5));
        // The count goes on from the first call: 10 frames plus the limit of 5.
        Assert.Equal(15, host.FramesRun);
    }

    [Fact]
    public void TheTemporaryStorageHoldsPreferencesAndIsRemovedOnDispose()
    {
        // Declared outside the using block so that the path can still be checked after the host is
        // disposed.
        string root;
        using (var host = TestHost.Create())
        {
            root = host.StorageRoot;
            Assert.Equal(root, Application.PersistentDataPath);
            Preferences.SetInt("k", 1);
            Assert.True(Preferences.Save());
            Assert.True(File.Exists(Path.Combine(root, PreferencesStore.FileName)));
            Assert.StartsWith(root, UserFiles.GetPath("x.cfg"), StringComparison.Ordinal);
        }

        Assert.False(Directory.Exists(root));
    }

    [Fact]
    public void OneThreadRunsOneLoopAtATime()
    {
        using var host = TestHost.Create();
        Assert.Throws<InvalidOperationException>(() => new EngineLoop());
    }

    private sealed class DeltaReader : Component
    {
        public float FixedDelta { get; private set; }

        public float UpdateDelta { get; private set; }

        public float FixedTime { get; private set; }

        protected override void FixedUpdate()
        {
            // Overwritten on every fixed step, so after a frame the fields hold the last step's
            // values.
            FixedDelta = Time.DeltaTime;
            FixedTime = Time.GameTime;
        }

        protected override void Update() => UpdateDelta = Time.DeltaTime;
    }

    private sealed class CountingPhysics : IPhysicsBackend
    {
        /// <summary>
        /// Writes to the same journal as the probes, so its place between their callbacks can be
        /// compared.
        /// </summary>
        public void Step(float fixedDeltaTime) => Journal.Add("physics");
    }
}
