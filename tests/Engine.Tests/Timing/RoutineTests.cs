/*
 * Tests the routine scheduler by stepping a test host frame by frame and comparing what the
 * routines wrote to the shared Journal. Frames last 1/60 s, so a wait of 0.5 s is 30 frames, and
 * the expected frame numbers follow from that. Journal.Take returns the lines and empties the
 * journal, while Journal.Lines only reads them, so the place of each Take decides what the next
 * check sees. Once and Job supply the routine bodies: one waits and then calls an action, the
 * other records its start, its end or its early stop.
 */
using Engine.Logging;
using Engine.Runtime;
using Engine.Tests.Fixtures;
using Engine.Timing;

namespace Engine.Tests.Timing;

public class RoutineTests
{
    /// <summary>
    /// The wait is rounded up to a whole frame and is at least one: 0.001 s is 0.06 of a frame and
    /// resumes in frame 1, and so does 0 s.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(0f, 1)]
    [InlineData(0.001f, 1)]
    public void WaitSecondsResumesInTheFirstFrameWhoseTimeHasCome(float seconds, int expectedFrame)
    {
        using var host = TestHost.Create();
        var resumedAt = -1;
        Routines.Run(Once(Wait.Seconds(seconds), () => resumedAt = Time.FrameCount));
        // Stops one frame short to prove the routine is not early. For an expected frame of 1 this
        // is zero steps, which checks that it did not resume inside Run.
        host.Step(expectedFrame - 1);
        Assert.Equal(-1, resumedAt);
        host.Step();
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void TheFirstStepRunsAtOnce_FramesWaitsCountFrames_RoutinesResumeAfterUpdate()
    {
        using var host = TestHost.Create();
        new SceneObject("obj").AddComponent<Probe>();
        host.Step();
        // Discards what the probe wrote in its first frame, so the next check sees the routine's
        // lines alone.
        Journal.Take();
        Routines.Run(Steps());
        Assert.Equal(["r:0"], Journal.Take());
        host.Step();
        Assert.Equal(["obj:FixedUpdate", "obj:Update", "r:1", "obj:LateUpdate"], Journal.Take());
        // "r:1" was written in frame 2, so a wait of three frames ends in frame 5. Frames 3 and 4
        // must stay silent.
        host.Step(2);
        Assert.DoesNotContain("r:2", Journal.Lines);
        host.Step();
        Assert.Contains("r:2", Journal.Take());

        static IEnumerator<Wait> Steps()
        {
            Journal.Add("r:0");
            yield return Wait.NextFrame;
            Journal.Add("r:1");
            yield return Wait.Frames(3);
            Journal.Add("r:2");
        }
    }

    [Fact]
    public void GameTimeWaitsStopWithTheTimeScale_RealTimeWaitsDoNot()
    {
        using var host = TestHost.Create();
        var game = Routines.Run(Once(Wait.Seconds(0.25f), () => { }));
        var real = Routines.Run(Once(Wait.RealSeconds(0.25f), () => { }));
        Time.TimeScale = 0;
        // Fifteen frames are 0.25 s, just enough for the real-time wait. Game time stands still
        // meanwhile, so the other wait has made no progress and needs a full 15 frames after the
        // scale returns to 1.
        host.Step(15);
        Assert.True(game.IsRunning);
        Assert.False(real.IsRunning);
        Time.TimeScale = 1;
        host.Step(15);
        Assert.False(game.IsRunning);
    }

    [Fact]
    public void WaitUntilAndWaitForAnotherRoutineOrOperation()
    {
        using var host = TestHost.Create();
        var flag = false;
        var operation = new ManualOperation();
        var first = Routines.Run(Once(Wait.Until(() => flag), () => Journal.Add("until")));
        Routines.Run(Once(Wait.For(first), () => Journal.Add("after first")));
        Routines.Run(Once(Wait.For(operation), () => Journal.Add("operation")));
        host.Step(5);
        Assert.Empty(Journal.Take());
        flag = true;
        host.Step();
        // The routine waiting for the first one resumes in the same frame in which the first ends,
        // not one frame later.
        Assert.Equal(["until", "after first"], Journal.Take());
        operation.IsDone = true;
        host.Step();
        Assert.Equal(["operation"], Journal.Take());
    }

    [Fact]
    public void SingletonWaitModeQueuesEachRequestBehindTheRunningOne()
    {
        using var host = TestHost.Create();
        // A default handle stands for no running routine, so the first request starts at once.
        // Passing each result to the next call forms the chain: c waits for b, and b waits for a.
        var handle = default(RoutineHandle);
        handle = Routines.RunSingleton(Job("a", 0.1f), handle, SingletonMode.Wait);
        handle = Routines.RunSingleton(Job("b", 0.1f), handle, SingletonMode.Wait);
        handle = Routines.RunSingleton(Job("c", 0.1f), handle, SingletonMode.Wait);
        Assert.Equal(["a start"], Journal.Take());
        Assert.True(handle.IsRunning);
        // Queued routines count as running ones do, although only "a" has written its start line.
        Assert.Equal(3, Routines.Count);

        Assert.True(host.StepUntil(() => !handle.IsRunning, 60));
        Assert.Equal(["a end", "b start", "b end", "c start", "c end"], Journal.Take());
    }

    [Fact]
    public void SingletonAbortModeRefusesWhileOneRuns_ByHandleAndByTag()
    {
        using var host = TestHost.Create();
        var handle = Routines.RunSingleton(Job("a", 0.1f), default(RoutineHandle), SingletonMode.Abort);
        var again = Routines.RunSingleton(Job("b", 0.1f), handle, SingletonMode.Abort);
        // A refused request returns the handle of the routine already running, and its own body is
        // not started: "b start" is missing from the journal below.
        Assert.Equal(handle, again);

        var tagged = Routines.RunSingleton(Job("t1", 0.1f), "load", SingletonMode.Abort);
        Assert.Equal(tagged, Routines.RunSingleton(Job("t2", 0.1f), "load", SingletonMode.Abort));
        // Wait mode queues behind the routine with the same tag and returns a new handle. The job
        // with tag "load" does not hold back "a", which was started by handle, so the two overlap.
        var queued = Routines.RunSingleton(Job("t3", 0.05f), "load", SingletonMode.Wait);
        Assert.NotEqual(tagged, queued);
        host.StepUntil(() => !queued.IsRunning, 60);
        Assert.Equal(["a start", "t1 start", "a end", "t1 end", "t3 start", "t3 end"], Journal.Take());

        // Once the earlier one has ended, a new request runs.
        Routines.RunSingleton(Job("d", 0.1f), handle, SingletonMode.Abort);
        Assert.Equal(["d start"], Journal.Take());
    }

    [Fact]
    public void KillByHandleOrTagEndsTheRoutineAndRunsItsFinallyBlock()
    {
        using var host = TestHost.Create();
        var one = Routines.Run(Job("one", 1f));
        Routines.Run(Job("two", 1f), tag: "CleanUp");
        Routines.Run(Job("three", 1f), tag: "CleanUp");
        host.Step();
        Assert.True(Routines.Kill(one));
        Assert.False(one.IsRunning);
        // Killing a routine that has already ended returns false, and KillByTag returns the number
        // it ended.
        Assert.False(Routines.Kill(one));
        Assert.Equal(2, Routines.KillByTag("CleanUp"));
        // Ninety frames are 1.5 s, longer than the 1 s wait of the jobs. A routine that had
        // survived its kill would have written its end line by then.
        host.Step(90);
        Assert.Equal(["one start", "two start", "three start", "one finally", "two finally", "three finally"], Journal.Take());
        Assert.Equal(0, Routines.Count);
    }

    [Fact]
    public void ARoutineEndsWhenItsOwnerIsDestroyed()
    {
        using var host = TestHost.Create();
        var obj = new SceneObject("owner");
        var probe = obj.AddComponent<Probe>();
        var byObject = Routines.Run(Job("o", 1f), owner: obj);
        var byComponent = Routines.CallPeriodically(0.1f, () => Journal.Add("tick"), owner: probe);
        EngineObject.Destroy(obj);
        // Destroy does not end the routine at once. It still counts as running until the next
        // frame, when both the object's routine and the one owned by its component end.
        Assert.True(byObject.IsRunning);
        host.Step();
        Assert.False(byObject.IsRunning);
        Assert.False(byComponent.IsRunning);
        host.Step(30);
        Assert.DoesNotContain("tick", Journal.Lines);
        Assert.Contains("o finally", Journal.Lines);
    }

    [Fact]
    public void DelayedAndPeriodicCalls()
    {
        using var host = TestHost.Create();
        // Starts at 0, a value the callback cannot leave if it runs in a frame, so the 1 below
        // shows that a zero delay waits for the next frame.
        var frameOfZeroDelay = 0;
        Routines.CallDelayed(0, () => frameOfZeroDelay = Time.FrameCount);
        Routines.CallDelayed(0.5f, () => Journal.Add("delayed " + Time.FrameCount));
        var ticking = Routines.CallPeriodically(0.25f, () => Journal.Add("tick " + Time.FrameCount));
        host.Step(60);
        Assert.Equal(1, frameOfZeroDelay);
        // At frame 30 the delayed call and the second tick fall due together. The delayed call
        // comes first because it was started first.
        Assert.Equal(["tick 15", "delayed 30", "tick 30", "tick 45", "tick 60"], Journal.Take());
        Routines.Kill(ticking);
        host.Step(30);
        Assert.Empty(Journal.Take());
    }

    [Fact]
    public void AFrameLooksOnlyAtTheCallsThatCameDueHoweverManyArePendingAndRunsThemInStartOrder()
    {
        using var host = TestHost.Create();
        var scheduler = host.Loop.Routines;
        // These calls fall due after 1000 s or more, far beyond the frames stepped here. They only
        // make the queue long, so a scheduler that scanned every pending call would show it in
        // LookedAtInLastStep.
        var waiting = new RoutineHandle[100_000];
        for (var i = 0; i < waiting.Length; i++)
        {
            waiting[i] = Routines.CallDelayed(1000f + i, static () => Journal.Add("too early"));
        }

        Routines.CallDelayed(0.2f, () => Journal.Add("b"), realTime: true);
        Routines.Run(Once(Wait.Seconds(0.2f), () => Journal.Add("routine")));
        Routines.CallDelayed(0.2f, () => Journal.Add("c"));
        Routines.CallPeriodically(0.1f, () => Journal.Add("tick"));
        Assert.Equal(waiting.Length + 4, Routines.Count);

        host.Step(5);
        Assert.InRange(scheduler.LookedAtInLastStep, 0, 3);
        // Now 13 frames, about 0.217 s, have passed: the first tick and all three waits of 0.2 s
        // are done. Those three run in start order even though one counts real time and one is a
        // routine.
        host.Step(8);
        Assert.Equal(["tick", "b", "routine", "c"], Journal.Take());
        Assert.InRange(scheduler.LookedAtInLastStep, 0, 3);

        // Killed calls leave the count at once and never run; the queue lets them go.
        foreach (var handle in waiting)
        {
            Routines.Kill(handle);
        }

        // The periodic call is the only one left, since the other three have finished and the
        // waiting ones were killed.
        Assert.Equal(1, Routines.Count);
        host.Step(3);
        Assert.DoesNotContain("too early", Journal.Lines);
        Assert.InRange(scheduler.LookedAtInLastStep, 0, 3);
    }

    [Fact]
    public void AThrowingRoutineIsLoggedAndEnds()
    {
        using var host = TestHost.Create();
        using var log = Log.Capture();
        var handle = Routines.Run(Throws());
        // The first part of the routine runs inside Run and ends at its yield, so the exception
        // comes during this step. It must be logged without escaping from Step.
        host.Step(3);
        Assert.False(handle.IsRunning);
        Assert.True(log.Contains(LogLevel.Exception, "routine failed"));

        static IEnumerator<Wait> Throws()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("routine failed");
        }
    }

    [Fact]
    public void ASteadyFrameOfWaitingRoutinesAllocatesNothing()
    {
        using var host = TestHost.Create();
        for (var i = 0; i < 100; i++)
        {
            Routines.Run(Forever());
            Routines.CallPeriodically(0.05f, static () => { });
        }

        // Warms up first, so that one-time allocations such as growing buffers fall outside the
        // measured frames. In the 100 frames after it the routines resume many times and the
        // periodic calls run about every third frame, so resuming is measured as well as waiting.
        host.Step(10);
        ThreadAllocations.AssertNone(() => host.Step(100));

        static IEnumerator<Wait> Forever()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f);
            }
        }
    }

    private static IEnumerator<Wait> Once(Wait wait, Action then)
    {
        yield return wait;
        then();
    }

    /// <summary>
    /// Records whether it ran to its end or was stopped early. On a normal end the finally block
    /// runs in the same step as the end line, so it finds that line and adds nothing. When the
    /// routine is killed there is no end line and "finally" is written. Job names must differ
    /// within a test, because an older end line of the same name would hide a kill.
    /// </summary>
    private static IEnumerator<Wait> Job(string name, float seconds)
    {
        Journal.Add(name + " start");
        try
        {
            yield return Wait.Seconds(seconds);
            Journal.Add(name + " end");
        }
        finally
        {
            if (!Journal.Lines.Contains(name + " end"))
            {
                Journal.Add(name + " finally");
            }
        }
    }

    private sealed class ManualOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }
}
