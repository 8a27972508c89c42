/*
 * Drives a PlayableDirector through playing, pausing, rebuilding and stopping, and checks the
 * weight curve of a TimelineClip. Make builds a host with frames of 0.1 s and a director whose
 * only track is a ProbeTrack. The track hands its Probe to the graph as mixer, so graph callbacks
 * end up in the Events list that the tests read. Callers own the returned host and dispose it.
 */
using Engine.Hosting;
using Engine.Runtime;
using Engine.Sequencing;

namespace Engine.Tests.Sequencing;

public sealed class PlayableDirectorTests
{
    private sealed class Probe : PlayableBehaviour
    {
        public List<string> Events { get; } = [];

        public override void OnGraphStart(Playable playable) => Events.Add("start");

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData) => Events.Add($"frame {playerData}");

        public override void OnPlayableDestroy(Playable playable) => Events.Add("destroy");
    }

    private sealed class ProbeTrack : TrackAsset
    {
        /// <summary>
        /// One Probe for the life of the track: when the graph is rebuilt, the events of both
        /// graphs land in the same list.
        /// </summary>
        public Probe Mixer { get; } = new();

        public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount) => graph.CreatePlayable(Mixer, inputCount);
    }

    private static (HeadlessHost host, PlayableDirector director, ProbeTrack track) Make(DirectorWrapMode wrap)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.1 });
        var track = new ProbeTrack();
        track.clips.Add(new TimelineClip { start = 0, duration = 1 });
        var director = new SceneObject("director").AddComponent<PlayableDirector>();
        director.playableAsset = new SequenceAsset { tracks = [track] };
        director.extrapolationMode = wrap;
        // The bound object reaches ProcessFrame as playerData, which is why the probe records
        // "frame bound".
        director.SetGenericBinding(track, "bound");
        return (host, director, track);
    }

    [Fact]
    public void APlayingDirectorAdvancesByFrameTimeTimesTheRootSpeedAndPauseHoldsIt()
    {
        var (host, director, track) = Make(DirectorWrapMode.Hold);
        using (host)
        {
            director.Play();
            // The graph starts inside Play, before any frame has run.
            Assert.Equal(["start"], track.Mixer.Events);
            director.Root!.SetSpeed(2.0);
            host.Step(2);
            // Two frames of 0.1 s at speed 2 give 0.4.
            Assert.Equal(0.4, director.Time, 5);
            Assert.Equal("frame bound", track.Mixer.Events[^1]);

            director.Pause();
            host.Step(2);
            Assert.Equal(0.4, director.Time, 5);
            director.Resume();
            host.Step(10);
            // Ten more frames would add 2.0, but Hold stops the time at the sequence's end of 1.0
            // and keeps the state Playing.
            Assert.Equal(1.0, director.Time, 5);
            Assert.Equal(PlayState.Playing, director.State);
        }
    }

    [Fact]
    public void WithoutWrapTheDirectorStopsAtTheEndAndRebuildingMakesAFreshGraph()
    {
        var (host, director, track) = Make(DirectorWrapMode.None);
        using (host)
        {
            int stopped = 0;
            director.stopped += _ => stopped++;
            director.Play();
            var first = director.PlayableGraph;
            director.RebuildGraph();
            Assert.NotSame(first, director.PlayableGraph);
            Assert.False(first!.IsValid());
            // The old graph is destroyed before the new one starts.
            Assert.Equal(["start", "destroy", "start"], track.Mixer.Events);

            // 1.2 s of frames, enough to pass the end at 1.0.
            host.Step(12);
            // The stop is reported once, so the rebuild did not count as one, and the director has
            // let go of its graph.
            Assert.Equal((1, PlayState.Paused, (PlayableGraph?)null), (stopped, director.State, director.PlayableGraph));
            Assert.Equal("destroy", track.Mixer.Events[^1]);
        }
    }

    /// <summary>
    /// The ease in covers 0 to 0.5 and the ease out 2 to 3. Times 0.25 and 2.5 lie halfway through
    /// them and give 0.5; at 1.0 the clip has full weight; before the start and at the very end it
    /// has none.
    /// </summary>
    [Theory]
    [InlineData(-0.1, 0f)]
    [InlineData(0.25, 0.5f)]
    [InlineData(1.0, 1f)]
    [InlineData(2.5, 0.5f)]
    [InlineData(3.0, 0f)]
    public void AClipsWeightRisesOverItsEaseInAndFallsOverItsEaseOut(double time, float weight)
    {
        var clip = new TimelineClip { start = 0, duration = 3, easeInDuration = 0.5, easeOutDuration = 1 };
        Assert.Equal(weight, clip.EvaluateWeight(time), 4);
    }
}
