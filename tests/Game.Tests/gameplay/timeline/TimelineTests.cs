/*
 * Exercises the shared mission clock and the sequencer parts around it. On the host,
 * RegisterTimeLineToGameManager queues one time command a frame; the tests play the network and
 * hand commands to NetObjManager.ExecuteCommand_2ndStep, which parks them in PendingSteps until
 * the frame ends. They then add to targetTime, and a client's director is sped up, slowed or set
 * to follow it. Other tests cover time-machine clips, timed events, signals passed to spawned
 * props, and track and sequence switching. Command queue, prop table, message bus and TimeTracker
 * are static, so a test creates its host first and disposes it at the end.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Logging;
using Engine.Messaging;
using Engine.Runtime;
using Engine.Sequencing;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;
using static Quillfrost.Tests.NetObjects.NetObjHost;

namespace Quillfrost.Tests.Gameplay;

/// <summary>The mission timeline's pieces in process, on the engine's sequencer, at 1/60 s a frame.</summary>
[Collection(CoreStatics.Name)]
public sealed class TimelineTests
{
    /// <summary>
    /// Length in seconds of one host.Step() frame; expected times are written as multiples of it.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>A main timeline of 200 s on a prop hosted here or by another client, started.</summary>
    private static (PropShell prop, RegisterTimeLineToGameManager main, PlayableDirector director) MainTimeline(HostingState hosting)
    {
        var prop = MakeProp(PROP_TYPE.PROP_STATIC_OBJ, 40, hosting, o =>
        {
            var director = o.AddComponent<PlayableDirector>();
            // 200 s leaves room for the late joiner's jump to 100 s and still gives an end that
            // the last case can overrun.
            director.playableAsset = new SequenceAsset { fixedDuration = 200 };
            director.playOnAwake = true;
            // Manual updating and playOnAwake are set so that the component has something to
            // override: once started, the director must run on game time with playOnAwake off.
            director.timeUpdateMode = DirectorUpdateMode.Manual;
            o.AddComponent<RegisterTimeLineToGameManager>();
        });
        var main = prop.GetComponent<RegisterTimeLineToGameManager>()!;
        main.StartGame();
        return (prop, main, prop.GetComponent<PlayableDirector>()!);
    }

    /// <summary>
    /// Builds a time command as it would arrive from the host, using the same payload writer. The
    /// argument is in seconds, unlike host.Step, which counts frames.
    /// </summary>
    private static PropCommand Step(float step)
    {
        var command = new PropCommand { command = (ushort)PROP_COMMAND.PROP_TIMELINE_COMMAND };
        TimelineTimePayload.Write(command.meta, step);
        return command;
    }

    [Fact]
    public void TheHostSendsEachFramesScaledTimeAndEveryStepThatComesBackMovesTheTargetAndIsToldOnTheBus()
    {
        using var host = Create();
        var (prop, main, director) = MainTimeline(HostingState.Hosting);
        Assert.Equal((false, DirectorUpdateMode.GameTime, PlayState.Playing), (director.playOnAwake, director.timeUpdateMode, director.State));
        var told = new List<float>();
        MessageHandler listener = m => told.Add((float)m.Data!);
        MessageBus.Subscribe(RegisterTimeLineToGameManager.NetSyncedUpdateMessage, listener);

        host.Step(3);
        var steps = Queued.Where(q => q.propId == 40).Select(q => q.command).ToArray();
        Assert.Equal(3, steps.Length);
        foreach (var command in steps)
        {
            // The payload is six bytes, a little-endian ushort followed by the float time step at
            // offset 2. This pins the wire layout, so changing it breaks peers that read the old
            // one.
            Assert.Equal(((ushort)PROP_COMMAND.PROP_TIMELINE_COMMAND, 6, (byte)0, (byte)0), (command.command, command.meta.Count, command.remoteOnly, command.saveHistory));
            Assert.Equal(3, BinaryPrimitives.ReadUInt16LittleEndian(command.meta.AsSpan()));
            Assert.Equal(Frame, BinaryPrimitives.ReadSingleLittleEndian(command.meta.AsSpan()[2..]), 4);
        }

        // The echo: each step waits for the end of the frame, in order.
        foreach (var command in steps)
        {
            NetObjManager.ExecuteCommand_2ndStep(prop, command);
        }

        // Receiving a step only parks it; targetTime stays at 0 until the frame is run.
        Assert.Equal(3, main.PendingSteps.Count);
        Assert.Equal(0f, main.targetTime);
        host.Step();
        // The frame just run queued a step of its own, but that one is not echoed, so the target
        // is 3 / 60 = 0.05 s and not four frames. The bus is told once per step, hence three
        // messages from a single frame.
        Assert.Equal(3 * Frame, main.targetTime, 4);
        Assert.Equal(3, told.Count);
        Assert.Empty(main.PendingSteps);
        // The bus is static, so a listener left on it would go on hearing the tests that follow.
        MessageBus.Unsubscribe(RegisterTimeLineToGameManager.NetSyncedUpdateMessage, listener);
    }

    [Fact]
    public void APeerBehindTheHostPlaysAtTargetOverTimeWithinHalfAndTwiceAndOneFarBehindIsSetToTheTarget()
    {
        using var host = Create();
        using var log = Log.Capture();
        var (prop, main, director) = MainTimeline(HostingState.Client);
        host.Step();
        // A client must not send time steps, or several clocks would push the same timeline.
        Assert.Empty(Queued);

        // At 9.5 s with the target at 10 s: 10 ÷ 9.5 (or over the time a frame later, when the director advanced
        // before the step landed: which of the two runs first after the frame's updates is their order of creation).
        director.Time = 9.5;
        main.targetTime = 9.5f;
        NetObjManager.ExecuteCommand_2ndStep(prop, Step(0.5f));
        host.Step();
        Assert.Equal(10.0, main.targetTime, 4);
        Assert.InRange(director.Root!.GetSpeed(), 10.0 / (9.5 + Frame), 10.0 / 9.5);

        // Within a second of the target but further ahead or behind than the speed bounds allow.
        director.Time = 1.9;
        main.targetTime = 0.95f;
        host.Step();
        Assert.Equal(0.5, director.Root.GetSpeed());
        // Here 1.4 / 0.5 = 2.8 is cut to the upper bound of 2; the gap of 0.9 s is again too small
        // for a set.
        director.Time = 0.5;
        main.targetTime = 1.4f;
        host.Step();
        Assert.Equal(2.0, director.Root.GetSpeed());

        // A late joiner: at 0 s with the target at 100 s it is set there at once, at speed 1, and says so.
        var (_, late, lateDirector) = MainTimeline(HostingState.Client);
        late.targetTime = 0f;
        // The second timeline was made with the same id, 40, so its shell is looked up again; the
        // one held in prop belongs to the first timeline.
        NetObjManager.ExecuteCommand_2ndStep(NetObjManager.GetPropShell(40)!, Step(100f));
        host.Step();
        Assert.Equal((100.0, 1.0), (lateDirector.Time, lateDirector.Root!.GetSpeed()));
        Assert.Contains(log.Messages, m => m.StartsWith("Main timeline prop snaps from 0.0", StringComparison.Ordinal) && m.EndsWith("to 100.00 s", StringComparison.Ordinal));

        // Past the sequence's end the director is held there, not set again every frame.
        late.targetTime = 500f;
        // Two frames let the director reach the end and settle before the log lines are counted.
        // The target stays 300 s ahead, so setting it again each frame would add five more lines.
        host.Step(2);
        Assert.Equal(200.0, lateDirector.Time);
        int snaps = log.Messages.Count(m => m.StartsWith("Main timeline prop snaps", StringComparison.Ordinal));
        host.Step(5);
        Assert.Equal(snaps, log.Messages.Count(m => m.StartsWith("Main timeline prop snaps", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Steps are summed into targetTime, so one NaN or infinity would spoil the clock for good and
    /// a negative one would turn it back. Such a step must leave the target untouched and be logged
    /// once.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-0.5f)]
    public void AStepThatIsNoTimeForwardIsRefused(float step)
    {
        using var host = Create();
        using var log = Log.Capture();
        var (prop, main, _) = MainTimeline(HostingState.Client);
        NetObjManager.ExecuteCommand_2ndStep(prop, Step(step));
        host.Step();
        Assert.Equal(0f, main.targetTime);
        Assert.Single(log.Messages, m => m.StartsWith("Main timeline prop: refused a time step", StringComparison.Ordinal));
    }

    /// <summary>A director at 0.1 s a frame (game time) playing one time-machine track of the given clips.</summary>
    private static PlayableDirector TimeMachine(params (double start, double duration, TimeMachineBehaviour behaviour)[] clips)
    {
        var track = new TimeMachineTrack();
        foreach (var (start, duration, behaviour) in clips)
        {
            // Times are in seconds on the sequence, whose fixed length of 5 s keeps the tests' end
            // points (1.5 and 2.2) well before its end. The caller still has to call Play.
            track.clips.Add(new TimelineClip { start = start, duration = duration, asset = new TimeMachineClip { template = behaviour } });
        }

        // The object's name matters: it appears in the log line about a missing marker.
        var director = new SceneObject("machine").AddComponent<PlayableDirector>();
        director.playableAsset = new SequenceAsset { tracks = [track], fixedDuration = 5 };
        return director;
    }

    /// <summary>Runs frames until the director passes the time or the frames run out; answers every backward move.</summary>
    private static int CountJumps(NetObjHost host, PlayableDirector director, double until, int frames = 600)
    {
        int jumps = 0;
        double last = director.Time;
        for (int i = 0; i < frames && director.Time < until; i++)
        {
            host.Step();
            // A jump shows as a frame that ends earlier than the one before it. A paused director
            // moves neither way, counts nothing and uses up the frames, so callers that need to
            // know the time was reached must check it.
            if (director.Time < last)
            {
                jumps++;
            }

            last = director.Time;
        }

        return jumps;
    }

    [Fact]
    public void ACounterJumpWithTwoLoopsJumpsBackTwiceThenLetsTheTimelinePassAndAJumpToAMarkerFindsItsStart()
    {
        using var host = Create();
        var counter = TimeMachine((1.0, 0.2, new TimeMachineBehaviour
        {
            action = TimeMachineBehaviour.TimeMachineAction.JumpToTime,
            condition = TimeMachineBehaviour.Condition.Counter,
            timeToJumpTo = 0.5f,
            loopCount = 2,
        }));
        counter.Play();
        // The path is 0 to 1, then 0.5 to 1, then 0.5 to 1.5, about 2.5 s or 150 frames, far below
        // the limit of 600. The third arrival at the clip finds both loops used and plays through.
        Assert.Equal(2, CountJumps(host, counter, 1.5));
        Assert.True(counter.Time >= 1.5);

        var marker = TimeMachine(
            (0.4, 0.1, new TimeMachineBehaviour { action = TimeMachineBehaviour.TimeMachineAction.Marker, markerLabel = "loop" }),
            (0.8, 0.1, new TimeMachineBehaviour { action = TimeMachineBehaviour.TimeMachineAction.Marker, markerLabel = "loop" }),
            (1.0, 0.2, new TimeMachineBehaviour
            {
                action = TimeMachineBehaviour.TimeMachineAction.JumpToMarker,
                condition = TimeMachineBehaviour.Condition.Counter,
                markerToJumpTo = "loop",
                loopCount = 1,
            }));
        marker.Play();
        double last = 0.0;
        // Stops on the very frame in which time runs backwards, because one frame later the
        // director would have left the marker and the exact landing point could not be checked.
        for (int i = 0; i < 120 && marker.Time >= last; i++)
        {
            last = marker.Time;
            host.Step();
        }

        // Two markers carry the label "loop", at 0.4 and 0.8; the jump lands on the first.
        Assert.Equal(0.4, marker.Time, 6);
        // The single loop is spent, so the run from 0.4 to 1.5 crosses the jump clip without going
        // back.
        Assert.Equal(0, CountJumps(host, marker, 1.5));

        var never = TimeMachine((1.0, 0.2, new TimeMachineBehaviour { action = TimeMachineBehaviour.TimeMachineAction.JumpToTime, condition = TimeMachineBehaviour.Condition.Never }));
        never.Play();
        Assert.Equal(0, CountJumps(host, never, 1.5));
    }

    [Fact]
    public void APauseClipPausesOnceAndAJumpToAMissingMarkerIsLoggedOnceAndSkipped()
    {
        using var host = Create();
        using var log = Log.Capture();
        var director = TimeMachine(
            (1.0, 0.2, new TimeMachineBehaviour { action = TimeMachineBehaviour.TimeMachineAction.Pause }),
            (2.0, 0.2, new TimeMachineBehaviour { action = TimeMachineBehaviour.TimeMachineAction.JumpToMarker, markerToJumpTo = "nowhere" }));
        director.Play();
        // 80 frames are 1.33 s, enough to pass the whole clip from 1.0 to 1.2 had it not paused
        // the director.
        host.Step(80);
        Assert.Equal(PlayState.Paused, director.State);
        Assert.InRange(director.Time, 1.0, 1.1);

        director.Resume();
        // Put back before the pause clip so that it is crossed a second time. The 90 frames then
        // lead from 0.9 to about 2.4, past both clips, which a second pause would prevent.
        director.Time = 0.9;
        host.Step(90);
        Assert.Equal(PlayState.Playing, director.State);
        Assert.True(director.Time > 2.2, $"at {director.Time}");
        // The jump clip lasts 0.2 s, about 12 frames, yet the missing marker may be reported just
        // once.
        Assert.Single(log.Messages, m => m == "Time machine of machine: no marker 'nowhere' to jump to");
    }

    [Fact]
    public void ATimedEventFiresWhenTheSyncedTimePassesItsTimeAndAChangeBeforeThenMovesIt()
    {
        using var host = Create();
        using var log = Log.Capture();
        int fired = 0;
        var timer = new SceneObject("Timer").AddComponent<TimedBehaviour>();
        timer.timeToTrigger = 30f;
        timer.EventToTrigger_RPC.AddListener(() => fired++);
        // The scene start message is what sets the timer waiting, so the listener and
        // timeToTrigger are in place before it is sent.
        MessageBus.Send(GameManager.SceneStartMessage);

        TimeTracker.timeSinceGameStart = 20f;
        host.Step();
        // Moves the trigger from 30 to 40. The clock at 30.5 is then past the old time but must
        // not fire, while 40.01 must.
        timer.ChangeDelta_RPC(10f);
        Assert.Contains("ChangeDelta_RPC go Timer called 30 += 10", log.Messages);
        TimeTracker.timeSinceGameStart = 30.5f;
        host.Step(3);
        Assert.Equal(0, fired);
        TimeTracker.timeSinceGameStart = 40.01f;
        host.Step();
        Assert.Equal((1, true, false), (fired, timer.triggered, timer.selfTimer));

        // A second scene start finds its timer spent; a hand trigger still fires.
        MessageBus.Send(GameManager.SceneStartMessage);
        host.Step(3);
        timer.ManualTrigger();
        // One firing came from the clock and one by hand; the second scene start added none.
        Assert.Equal(2, fired);
    }

    [Fact]
    public void ASpawnedPropHearsItsSpawnersSignalsUntilDeathSilencesTheEntriesThatAskAndAgainAfterARespawn()
    {
        using var host = Create();
        var spawner = MakeProp(PROP_TYPE.PROP_STATIC_OBJ, 50, build: o => o.AddComponent<TimelineEventProxy>());
        var proxy = spawner.GetComponent<TimelineEventProxy>()!;
        var heard = new List<string>();
        var child = MakeProp(PROP_TYPE.PROP_ITEM, 51, build: o =>
        {
            // Filled before it wakes, as content is.
            o.SetActive(false);
            var attach = o.AddComponent<AttachToTimelineProxy>();
            // Id 1 appears twice with different death settings, so the labels heard tell which of
            // the two entries answered.
            foreach (var (id, onDeath) in new[] { (1, true), (2, false), (1, false) })
            {
                var entry = new AttachToTimelineProxy.EventIDMAp { eventid = id, disableOnDeath = onDeath };
                string label = $"{id} {onDeath}";
                entry.call.AddListener(() => heard.Add(label));
                attach.events.Add(entry);
            }

            o.SetActive(true);
        });
        // The parent id leads from the child to its spawner's proxy, so it has to be set before
        // OnSpawnAt, which makes the connection.
        child.propInfo.parent_propId = 50;
        var attach = child.GetComponent<AttachToTimelineProxy>()!;
        child.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        Assert.Same(proxy, attach.eventProxy);

        // A signal track on the spawner's timeline reaches the proxy; the first entry of a repeated id wins.
        var track = new SignalTrack { signals = [new SignalEmitter { time = 0.05, argument = 1 }] };
        var director = spawner.SceneObject.AddComponent<PlayableDirector>();
        director.playableAsset = new SequenceAsset { tracks = [track], fixedDuration = 1 };
        // The binding names the object that receives the track's signals, here the one carrying
        // the proxy. The signal at 0.05 s falls within the five frames (0.083 s) run below.
        director.SetGenericBinding(track, spawner.SceneObject);
        director.Play();
        host.Step(5);
        Assert.Equal(["1 True"], heard);

        // After death id 1 is silent, and its second entry does not step in although it lacks
        // disableOnDeath. Id 2 keeps sounding, and id 3, which has no entry, is ignored.
        attach.OnDeath();
        proxy.TriggerEvent(1);
        proxy.TriggerEvent(2);
        proxy.TriggerEvent(3);
        Assert.Equal(["1 True", "2 False"], heard);

        child.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        proxy.TriggerEvent(1);
        Assert.Equal(["1 True", "2 False", "1 True"], heard);
        // Spawning again must not subscribe a second time, or the child would hear each signal
        // twice.
        Assert.Equal(1, proxy.eventById.ListenerCount);

        // Despawned, it hears nothing more.
        NetObjManager.OnRemovePropNotice(new RemovePropNotice(51));
        Assert.Equal((0, (TimelineEventProxy?)null), (proxy.eventById.ListenerCount, attach.eventProxy));
    }

    [Fact]
    public void TheChangerSwitchesTheSequenceAndTheLanguageSelectorMutesAudioTracksKeepingTheTime()
    {
        using var host = Create();
        using var log = Log.Capture();
        var voice = new AudioTrack();
        var other = new TrackAsset();
        var first = new SequenceAsset { tracks = [voice, other], fixedDuration = 10 };
        var second = new SequenceAsset { fixedDuration = 20 };
        var obj = new SceneObject("Timeline");
        var director = obj.AddComponent<PlayableDirector>();
        director.playableAsset = first;
        var selector = obj.AddComponent<TimeLineLanguageSelector>();
        var changer = obj.AddComponent<TimeLineChanger>();
        changer.playable = director;
        changer.changeTo = [first, second];
        director.Play();
        host.Step(30);

        selector.MuteTrack(voice);
        Assert.True(voice.muted);
        Assert.Equal(30 * Frame, director.Time, 3);
        // The root's inputs fall from two to one, so the mute reached the playing graph and not
        // just the asset, while the time stays at 30 frames.
        Assert.Equal(1, director.Root!.GetInputCount());
        // MuteTrack leaves a track that is not audio alone, whereas MuteUnmuteTrack below takes an
        // index and flips this same track.
        selector.MuteTrack(other);
        Assert.False(other.muted);
        selector.UnMuteTrack(voice);
        Assert.Equal(2, director.Root!.GetInputCount());
        selector.MuteUnmuteTrack(1);
        Assert.True(other.muted);
        selector.MuteUnmuteTrack(5);
        Assert.Single(log.Messages, m => m == "Timeline: no track 5 to mute or unmute");
        Assert.Equal(30 * Frame, director.Time, 3);

        changer.TriggerChange(1);
        // Changing while playing starts the new sequence from 0 at once. Changing while stopped,
        // as below, only swaps the asset and builds no graph.
        Assert.Equal((second, PlayState.Playing, 0.0), (director.playableAsset, director.State, director.Time));
        director.Stop();
        changer.TriggerChange(0);
        Assert.Equal((first, (PlayableGraph?)null), (director.playableAsset, director.PlayableGraph));
        // With two sequences the valid indices are 0 and 1; index 2 is logged and leaves the
        // current one in place.
        changer.TriggerChange(2);
        Assert.Single(log.Messages, m => m == "Timeline: no sequence 2 to change to (2 given)");
    }

    [Fact]
    public void ASimpleClipLogsItsMessageEachFrameItIsProcessedAndTheSpawnCurveHoldsProgressToItsRange()
    {
        using var host = Create();
        using var log = Log.Capture();
        var track = new TrackAsset { clips = [new TimelineClip { start = 0, duration = 0.06, asset = new SimpleClip { template = new SimpleBehaviour { message = "here" } } }] };
        var director = new SceneObject("debug").AddComponent<PlayableDirector>();
        director.playableAsset = new SequenceAsset { tracks = [track], fixedDuration = 1 };
        director.Play();
        host.Step(10);
        // Frames end at 0.017, 0.033, 0.05 and 0.067 s; the first three fall within the 0.06 s
        // clip, so the message appears three times.
        Assert.Equal(3, log.Messages.Count(m => m == "here"));

        var scale = new SceneTimeLineScale { curve = Engine.Animation.AnimationCurve.Linear(0f, 1f, 1f, 3f) };
        // The line runs from 1 to 3, so 0.5 gives 2. Progress below 0 or above 1 takes the value
        // at the nearer end, and NaN takes the one at the start.
        Assert.Equal((1f, 2f, 3f, 3f, 1f), (scale.Evaluate(-1f), scale.Evaluate(0.5f), scale.Evaluate(1f), scale.Evaluate(7f), scale.Evaluate(float.NaN)));
        Assert.Null(scale.ContentFault());
        var empty = new SceneTimeLineScale { curve = new Engine.Animation.AnimationCurve() };
        // A curve without keys is reported as a content fault but still evaluates to 1, so a
        // multiplier taken from it changes nothing.
        Assert.Equal(("the curve has no keys", 1f), (empty.ContentFault(), empty.Evaluate(0.5f)));
    }

    private static NetObjHost Create() => NetObjHost.Create();
}
