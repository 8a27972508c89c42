/*
 * Tests CallbackTimer, which runs callbacks after a delay counted in stepped frames. CoreHost
 * supplies the frames, each 0.125 s long, and one walk over the scheduled events per frame either
 * advances an event's clock or fires it. Handles refer to events by id, and finished events return
 * to a pool for reuse, so many tests watch ActiveCount, PooledCount and the ids together. The
 * class shares a collection with other tests of the core statics, which keeps them from running in
 * parallel.
 */
using Engine.Logging;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Core;

namespace Quillfrost.Tests.Core;

[Collection(CoreStatics.Name)]
public class CallbackTimerTests
{
    // An eighth of a second per frame keeps the sums of deltas exact.
    private const double Frame = 0.125;

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void ADelayOfZeroFiresInALaterFrameNeverInsideTheCall(float delay)
    {
        using var core = CoreHost.Create(Frame);
        var fired = 0;
        CallbackTimer.In(delay, () => fired++);
        Assert.Equal(0, fired);
        core.Step();
        Assert.Equal(1, fired);
        core.Step(5);
        Assert.Equal(1, fired);
        Assert.Equal(0, CallbackTimer.ActiveCount);
    }

    public static TheoryData<int, float, int, int> Repeats => new()
    {
        // iterations, interval, frames stepped, firings: an event fires on the first visit at which its clock has
        // reached the due time, and its clock grows only on visits at which it is not due.
        { 1, -1f, 30, 1 },
        { 3, -1f, 30, 3 },
        { 0, -1f, 30, 10 },
        { -5, -1f, 30, 10 },
        { 0, 0.5f, 30, 6 },
        { 0, 0f, 10, 8 },
    };

    [Theory]
    [MemberData(nameof(Repeats))]
    public void IterationsAndIntervalsRepeatAsScheduled(int iterations, float interval, int frames, int firings)
    {
        using var core = CoreHost.Create(Frame);
        var fired = 0;
        CallbackTimer.In(0.25f, () => fired++, iterations, interval);
        core.Step(frames);
        Assert.Equal(firings, fired);
    }

    [Fact]
    public void SchedulingThroughAHandleWithAPendingEventCancelsThatEvent()
    {
        using var core = CoreHost.Create(Frame);
        var calls = new List<string>();
        var handle = new CallbackTimer.Handle();
        CallbackTimer.In(0.25f, () => calls.Add("first"), handle);
        var firstId = handle.Id;
        // Reusing a handle replaces its event. The first one would have been due earlier, so its
        // absence from the calls shows that it was cancelled and not merely outlived.
        CallbackTimer.In(0.5f, () => calls.Add("second"), handle);
        Assert.NotEqual(firstId, handle.Id);
        Assert.True(handle.Active);

        core.Step(20);
        Assert.Equal(["second"], calls);
        Assert.False(handle.Active);
    }

    [Fact]
    public void AHandleKeptAfterItsEventWasRecycledReachesNothing()
    {
        using var core = CoreHost.Create(Frame);
        var calls = new List<string>();
        var old = new CallbackTimer.Handle();
        CallbackTimer.In(0f, () => calls.Add("old"), old);
        core.Step();
        Assert.False(old.Active);
        Assert.Equal(1, CallbackTimer.PooledCount);

        // The recycled event is reused for the next schedule under a new id.
        CallbackTimer.In(0.25f, () => calls.Add("new"));
        Assert.Equal(0, CallbackTimer.PooledCount);
        // The handle still holds the id of the fired event, and the event object now serves
        // another schedule. Cancelling or pausing through the stale handle must therefore miss it,
        // and "new" still fires.
        old.Cancel();
        CallbackTimer.Cancel(old);
        old.Paused = true;
        core.Step(5);
        Assert.Equal(["old", "new"], calls);
    }

    [Fact]
    public void ASceneLoadCancelsEveryEventThatKeptCancelOnLoad()
    {
        using var core = CoreHost.Create(Frame);
        var calls = new List<string>();
        var kept = new CallbackTimer.Handle();
        var dropped = new CallbackTimer.Handle();
        CallbackTimer.In(1f, () => calls.Add("kept"), kept);
        CallbackTimer.In(1f, () => calls.Add("dropped"), dropped);
        CallbackTimer.In(1f, () => calls.Add("plain"));
        Assert.True(kept.CancelOnLoad);
        // Has to be cleared after scheduling, because it belongs to the event: a handle without an
        // event reports true and logs a warning when written to.
        kept.CancelOnLoad = false;
        Assert.False(kept.CancelOnLoad);

        // Even an additively created scene counts as a load. Of the three events, the one that
        // gave up CancelOnLoad survives.
        SceneManager.CreateScene("additive");
        core.Step();
        Assert.True(kept.Active);
        Assert.False(dropped.Active);

        core.Step(20);
        Assert.Equal(["kept"], calls);
        Assert.Equal(0, CallbackTimer.ActiveCount);
        // Cancelled events go back to the pool as well as fired ones: two dropped by the load, one
        // fired.
        Assert.Equal(3, CallbackTimer.PooledCount);
    }

    [Fact]
    public void APausedEventNeverFiresAndResumesFromTheSameClock()
    {
        using var core = CoreHost.Create(Frame);
        var fired = 0;
        var handle = new CallbackTimer.Handle();
        CallbackTimer.In(0.5f, () => fired++, handle);
        core.Step(2);
        handle.Paused = true;
        Assert.True(handle.Paused);
        // 50 frames are 6.25 s, far beyond the 0.5 s delay. The two frames counted before the
        // pause are kept, so the clock stands at 0.25.
        core.Step(50);
        Assert.Equal(0, fired);

        // Two more frames reach the delay of four frames; the next visit fires.
        handle.Paused = false;
        core.Step(2);
        Assert.Equal(0, fired);
        core.Step();
        Assert.Equal(1, fired);
    }

    [Fact]
    public void ExecuteMakesTheEventDueAtItsNextVisit()
    {
        using var core = CoreHost.Create(Frame);
        var fired = 0;
        var handle = new CallbackTimer.Handle();
        CallbackTimer.In(100f, () => fired++, handle);
        core.Step(3);
        handle.Execute();
        // Execute brings the event forward but does not run the callback inside the call.
        Assert.Equal(0, fired);
        core.Step();
        Assert.Equal(1, fired);
    }

    [Fact]
    public void FiveHundredAndOneDueEventsFireAsFiveHundredThenOne()
    {
        using var core = CoreHost.Create(Frame);
        var fired = 0;

        // Scheduled from the callback at index 0, so the next walk starts at the end of the 501 new events.
        CallbackTimer.In(0f, () =>
        {
            for (var i = 0; i < 501; i++)
            {
                CallbackTimer.In(0f, () => fired++);
            }
        });
        core.Step();
        Assert.Equal(0, fired);
        core.Step();
        Assert.Equal(500, fired);
        core.Step();
        Assert.Equal(501, fired);
    }

    [Fact]
    public void WritingIdsBindsToActiveEventsOrLogs()
    {
        using var core = CoreHost.Create(Frame);
        var fired = 0;
        var scheduled = new CallbackTimer.Handle();
        CallbackTimer.In(0.25f, () => fired++, 3, scheduled);
        Assert.Equal(3, scheduled.StartIterations);
        Assert.Equal(0.25f, scheduled.FirstDueTime);

        // Writing the id of an active event binds a second handle to that same event, so both
        // handles now act on it.
        var second = new CallbackTimer.Handle { Id = scheduled.Id };
        Assert.True(second.Active);

        using var log = Log.Capture();
        var stray = new CallbackTimer.Handle { Id = 12345 };
        Assert.False(stray.Active);
        Assert.True(log.Contains(LogLevel.Error, "Error: (Handle) Failed to assign event with Id '12345'."));
        Assert.True(stray.CancelOnLoad);
        Assert.False(stray.Paused);
        stray.CancelOnLoad = false;
        Assert.True(log.Contains(LogLevel.Warning, "Warning: (Handle) Tried to set CancelOnLoad on inactive timer handle."));

        // Writing 0 cancels the bound event instead of just letting go of it, which is why the
        // other handle goes inactive too and nothing fires.
        second.Id = 0;
        Assert.False(scheduled.Active);
        core.Step(20);
        Assert.Equal(0, fired);
    }

    [Fact]
    public void AMissingCallbackIsRefusedAndAFailingOneFiresOnlyOnce()
    {
        using var core = CoreHost.Create(Frame);
        var handle = new CallbackTimer.Handle();
        using var log = Log.Capture();
        // The cast picks the overload for callbacks without an argument, since a bare null would
        // not say which delegate type is meant.
        CallbackTimer.In(0f, (CallbackTimer.Callback)null!, handle);
        Assert.True(log.Contains(LogLevel.Error, "Aborted event because function is null."));
        Assert.Equal(0, handle.Id);
        Assert.Equal(0, CallbackTimer.ActiveCount);

        var calls = 0;
        CallbackTimer.In(0f, () =>
        {
            calls++;
            throw new InvalidOperationException("callback failed");
        });
        // Five visits follow, so an event that stayed scheduled after its callback threw would be
        // counted more than once.
        core.Step(5);
        Assert.Equal(1, calls);
        Assert.True(log.Contains(LogLevel.Exception, "callback failed"));
    }

    [Fact]
    public void ArgumentCallbacksReceiveTheirArgument()
    {
        using var core = CoreHost.Create(Frame);
        var received = new List<object?>();
        CallbackTimer.In(0f, received.Add, "payload");
        // Here 7 is the argument and 2 the number of iterations.
        CallbackTimer.In(0f, received.Add, 7, 2);
        core.Step(10);
        Assert.Equal(1, received.Count(r => Equals(r, "payload")));
        Assert.Equal(2, received.Count(r => Equals(r, 7)));
        Assert.Equal(3, received.Count);
    }

    [Fact]
    public void TheHostObjectPersistsAndATimerAddedElsewhereRemovesItself()
    {
        using var core = CoreHost.Create(Frame);
        CallbackTimer.In(10f, () => { });
        var hosts = new List<CallbackTimer>();
        SceneObject.FindObjectsOfType(hosts);
        var host = Assert.Single(hosts);
        Assert.Equal("Timers", host.SceneObject.Name);
        Assert.True(host.SceneObject.Scene.IsPersistent);

        // The timer object made by the first schedule stays in charge. A second CallbackTimer is
        // gone after one frame, and the first is untouched.
        var stray = new SceneObject("stray").AddComponent<CallbackTimer>();
        core.Step();
        Assert.True(stray.IsDestroyed);
        Assert.False(host.IsDestroyed);
    }

    [Fact]
    public void OnceQuittingWithTheHostGoneSchedulingDoesNothingAndRaisesNothing()
    {
        using var core = CoreHost.Create(Frame);
        CallbackTimer.In(10f, () => { });
        var host = SceneObject.FindObjectOfType<CallbackTimer>()!;
        Application.Quit();
        core.Step();
        // The host is destroyed after quitting has begun. Scheduling then must not create a new
        // one, leaves the handle inactive, and logs nothing at warning level or above.
        EngineObject.DestroyImmediate(host.SceneObject);

        using var log = Log.Capture();
        var handle = new CallbackTimer.Handle();
        CallbackTimer.In(0f, () => { }, handle);
        Assert.Null(SceneObject.FindObjectOfType<CallbackTimer>());
        Assert.False(handle.Active);
        Assert.Equal(0, log.CountAtLeast(LogLevel.Warning));
    }

    [Fact]
    public void FramesWithTenThousandWaitingAndFiringTimersAllocateNothing()
    {
        using var core = CoreHost.Create(Frame);
        var handles = new CallbackTimer.Handle[100];
        CallbackTimer.Callback tick = () => { };
        for (var i = 0; i < 9900; i++)
        {
            // 1000 s is 8000 frames, far more than this test steps, so these events stay waiting
            // throughout.
            CallbackTimer.In(1000f, tick);
        }

        for (var i = 0; i < handles.Length; i++)
        {
            handles[i] = new CallbackTimer.Handle();
            // Zero iterations and a zero interval make these fire again at each visit without
            // ending, so the count of active events stays constant.
            CallbackTimer.In(0f, tick, 0, 0f, handles[i]);
        }

        // Warm: the walk has passed every event, and the free list has held an event once.
        core.Step(60);
        Reschedule(handles[0], tick, core);
        // The delegate and the handles are made beforehand, and one full cancel and reschedule has
        // been run, so one-time growth of the pool and lists is already paid for.
        ThreadAllocations.AssertNone(() =>
        {
            core.Step(120);

            // Rescheduling through a kept handle reuses a recycled event.
            Reschedule(handles[1], tick, core);
        });
        Assert.Equal(10000, CallbackTimer.ActiveCount);
    }

    private static void Reschedule(CallbackTimer.Handle handle, CallbackTimer.Callback callback, CoreHost core)
    {
        handle.Cancel();
        // At 500 events a frame, as the test with 501 events shows, a full pass over 10000 takes
        // 20 frames. 21 frames let the walk reach the cancelled event, so that it is back in the
        // pool before the next line schedules through it.
        core.Step(21);
        CallbackTimer.In(0f, callback, 0, 0f, handle);
        core.Step(21);
    }
}
