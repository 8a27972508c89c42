/*
 * Steps sequences by hand and checks their effect on the game: a track that blends clip
 * multipliers into a spawner's cap, and directors that follow the synced game clock.
 * SpawnerSequence builds a director with one bound track, and At sets its time, evaluates it and
 * reads the spawner's multiplier, so the blend results depend on no real frame. The clock tests
 * set TimeTracker themselves and step a NetObjHost; commands are read from its queue instead of
 * coming back from a server. The main timeline is kept on the shared GameRunTime, where a later
 * sequence replaces an earlier one.
 */
using Engine.Runtime;
using Engine.Sequencing;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.NetObjects;

[Collection(CoreStatics.Name)]
public sealed class SequenceTests
{
    /// <summary>
    /// Each tuple becomes one clip on a single track, in a sequence of fixed length 10. The track
    /// is returned too, so that a test can bind it to something else.
    /// </summary>
    private static (PlayableDirector director, BaseNetSpawnerTrack track) SpawnerSequence(BaseNetSpawner spawner, params (double start, double duration, double easeIn, double easeOut, float mul)[] clips)
    {
        var track = new BaseNetSpawnerTrack();
        foreach (var (start, duration, easeIn, easeOut, mul) in clips)
        {
            track.clips.Add(new TimelineClip
            {
                start = start,
                duration = duration,
                easeInDuration = easeIn,
                easeOutDuration = easeOut,
                asset = new BaseNetSpawnerClip { template = new BaseNetSpawnerBehaviour { mul = mul } },
            });
        }

        var director = new SceneObject("sequence").AddComponent<PlayableDirector>();
        director.playableAsset = new SequenceAsset { tracks = [track], fixedDuration = 10 };
        // In manual mode the time moves only when At sets it, so frames cannot shift the blend
        // under test.
        director.timeUpdateMode = DirectorUpdateMode.Manual;
        director.SetGenericBinding(track, spawner);
        return (director, track);
    }

    /// <summary>
    /// Setting the time alone does not run the track; Evaluate does, so the multiplier must be read
    /// after it.
    /// </summary>
    private static float At(PlayableDirector director, BaseNetSpawner spawner, double time)
    {
        director.Time = time;
        director.Evaluate();
        return spawner.timeLineMaxOutstandingMul;
    }

    [Fact]
    public void TheSpawnerTrackBlendsItsClipsIntoTheMultiplierAndStoppingRestoresTheSpawnersOwn()
    {
        using var rig = new SpawnerRig<NetSpawner>(_ => { });
        var spawner = rig.Spawner;
        var (director, _) = SpawnerSequence(spawner, (0, 2, 0, 1, 2f), (4, 2, 0, 0, 2f), (5, 2, 0, 0, 4f), (8, 2, 0, 0, 3f));
        director.Play();

        Assert.Equal(2f, At(director, spawner, 0.5));
        // At 1.5 the first clip is halfway through its one-second ease-out, and the missing weight
        // counts as 1: 0.5 × 2 + 0.5 × 1 = 1.5.
        Assert.Equal(1.5f, At(director, spawner, 1.5), 4);
        // No clip covers 2.5, so the multiplier falls back to 1.
        Assert.Equal(1f, At(director, spawner, 2.5));

        // Two overlapping clips at half weight each: 0.5 × 2 + 0.5 × 4.
        var overlap = SpawnerSequence(spawner, (0, 2, 0, 2, 2f), (0.5, 2, 1, 0, 4f)).director;
        // Both directors are bound to the same spawner and would write the same field, so the
        // first is stopped before the second plays.
        director.Stop();
        overlap.Play();
        // At 1.0 the first clip is halfway through its two-second ease-out and the second halfway
        // through its one-second ease-in, giving 1 + 2 = 3.
        Assert.Equal(3f, At(overlap, spawner, 1.0), 4);
        overlap.Stop();

        // Stopping inside a clip puts back the value of the first frame.
        spawner.timeLineMaxOutstandingMul = 1.25f;
        director.Play();
        // Time 9 lies in the clip from 8 to 10 at full weight, so its 3 replaces the 1.25 instead
        // of scaling it.
        Assert.Equal(3f, At(director, spawner, 9));
        director.Stop();
        Assert.Equal(1.25f, spawner.timeLineMaxOutstandingMul);
    }

    [Fact]
    public void ATrackBoundToSomethingElseChangesNothingAndTheMultiplierScalesTheCap()
    {
        using var rig = new SpawnerRig<NetSpawner>(s =>
        {
            s.skipIfMaxoutGlobal = false;
            s.spawnSettings = [SpawnerRig<NetSpawner>.Tier(1, SpawnerRig<NetSpawner>.Setting(outstanding: 3, delay: 1000, delayMax: 1000))];
        });
        var (director, track) = SpawnerSequence(rig.Spawner, (0, 5, 0, 0, 2f));
        // The track is now bound to the PropShell, so it finds no spawner to write to and the
        // multiplier stays at 1.
        director.SetGenericBinding(track, rig.Prop);
        director.Play();
        Assert.Equal(1f, At(director, rig.Spawner, 1));

        // The binding changes while the director plays; the next evaluation already writes to the
        // spawner.
        director.SetGenericBinding(track, rig.Spawner);
        At(director, rig.Spawner, 1);
        rig.Spawner.StepSpawner();
        // The setting's outstanding count of 3 times the clip's multiplier of 2.
        Assert.Equal(6, rig.Spawner.maxOutstandingCount);
    }

    [Fact]
    public void ASyncedSequenceTurnsItsLagBehindTheGameClockIntoSpeed()
    {
        using var net = NetObjHost.Create();
        // This curve makes the speed exactly 1 plus the lag, so the speed can be checked against
        // the recorded lag.
        var game = new ScriptedSpawnGame { SyncCurve = lag => 1f + lag };
        GameRunTime.Instance!.SetGameDataProvider(game);
        TimeTracker.timeSinceGameStart = 20f;
        var prop = NetObjHost.MakeProp(PROP_TYPE.PROP_STATIC_OBJ, 30, build: o =>
        {
            var director = o.AddComponent<PlayableDirector>();
            director.playableAsset = new SequenceAsset { fixedDuration = 100 };
            o.AddComponent<NetSyncSequenceDirector>();
        });
        var sync = prop.GetComponent<NetSyncSequenceDirector>()!;
        var playable = prop.GetComponent<PlayableDirector>()!;

        // The host's decision goes out as kind 4; the echo plays it everywhere.
        sync.Play_NET();
        var command = Assert.Single(NetObjHost.Queued).command;
        Assert.Equal([4, 0], command.meta.AsSpan().ToArray());
        // Running the queued command by hand plays the part of the echo, as there is no server
        // here.
        NetObjManager.ExecuteCommand_2ndStep(prop, command);
        Assert.True(sync.isPlaying);
        // The sequence starts at the clock's present value of 20, so its first lag is 0.
        Assert.Equal(20.0, sync.startTime);
        Assert.Equal(0f, game.Lags[^1]);

        // The clock jumps a second ahead: the sequence is behind by about a second and speeds up.
        TimeTracker.timeSinceGameStart = 21f;
        net.Step();
        // A range rather than exactly 1, because the sequence itself may advance during the step.
        Assert.InRange(game.Lags[^1], 0.9f, 1.0f);
        Assert.Equal(1.0 + game.Lags[^1], playable.Root!.GetSpeed(), 4);

        // Stopping rewinds; a second stop changes nothing.
        sync.Stop_RPC();
        Assert.Equal((false, 0.0, (Playable?)null), (sync.isPlaying, playable.Time, playable.Root));
        sync.Stop_RPC();

        // A disabled director does not start.
        playable.Enabled = false;
        sync.Play_RPC();
        Assert.False(sync.isPlaying);
    }

    [Fact]
    public void TheLaterMainSequenceStopsTheEarlierAndTimelineIssuersNeedTheHost()
    {
        using var net = NetObjHost.Create();
        Assert.NotNull(GameRunTime.Instance);
        // The main flag is set after the component has been added, so callers step a frame before
        // they rely on it.
        PlayableDirector MakeMain(string name)
        {
            var o = new SceneObject(name);
            var director = o.AddComponent<PlayableDirector>();
            director.playableAsset = new SequenceAsset { fixedDuration = 50 };
            o.AddComponent<NetSyncSequenceDirector>().isMainTimeline = true;
            return director;
        }

        var first = MakeMain("first");
        net.Step();
        first.Play();
        var second = MakeMain("second");
        net.Step();
        // A missing graph shows that the first director was stopped when the second became the
        // main one.
        Assert.Null(first.PlayableGraph);
        // Both sequences last 50, so this does not tell them apart; the check of the director
        // below does.
        Assert.Equal(50f, GameRunTime.Instance!.GameDuration);
        Assert.Same(second, ((DirectorSequence)GameRunTime.Instance.MainTimelinePlayable!).Director);

        // A client's prop: triggering the event must leave the command queue empty, since only the
        // host may issue it.
        var client = NetObjHost.MakeProp(PROP_TYPE.PROP_STATIC_OBJ, 31, HostingState.Client, o => o.AddComponent<NetTimelineController>());
        client.GetComponent<NetTimelineController>()!.TriggerEvent();
        Assert.Empty(NetObjHost.Queued);
    }
}
