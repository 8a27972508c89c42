/*
 * Checks that signal tracks and audio tracks act at the right moment as a director's time moves.
 * The host steps 0.1 s a frame, so the time after a number of steps is known, and signals and clip
 * edges mostly lie between two frames, where rounding in the summed time cannot change the
 * outcome. Signals() builds the common setup, with two receivers noting what they hear. The audio
 * test uses a NullAudioPlayer, whose recorded calls stand for sound.
 */
using Engine.Audio;
using Engine.Hosting;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Sequencing;
using Engine.Tests.Audio;

namespace Engine.Tests.Sequencing;

public sealed class SignalAndAudioTrackTests
{
    private sealed class Receiver : Component, ISignalReceiver
    {
        public List<int> Heard { get; } = [];

        public void OnSignal(int argument) => Heard.Add(argument);
    }

    private static SignalEmitter At(double time, int argument, bool retroactive = false, bool emitOnce = false) =>
        new() { time = time, argument = argument, retroactive = retroactive, emitOnce = emitOnce };

    /// <summary>A director at 0.1 s a frame playing one signal track bound to an object with two receivers.</summary>
    private static (HeadlessHost host, PlayableDirector director, Receiver first, Receiver second) Signals(DirectorWrapMode wrap, params SignalEmitter[] signals)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.1 });
        var target = new SceneObject("receivers");
        var first = target.AddComponent<Receiver>();
        var second = target.AddComponent<Receiver>();
        var track = new SignalTrack { signals = [.. signals] };
        var director = new SceneObject("director").AddComponent<PlayableDirector>();
        // The fixed duration gives the sequence an end at 1.0, which the Hold and Loop tests rely
        // on.
        director.playableAsset = new SequenceAsset { tracks = [track], fixedDuration = 1.0 };
        director.extrapolationMode = wrap;
        // The binding is keyed by the track instance, so it must be the same object that is in the
        // asset.
        director.bindings.Add(new SequenceBinding { track = track, target = target });
        return (host, director, first, second);
    }

    [Fact]
    public void SignalsReachEveryReceiverOfTheBoundObjectOnceTheTimePassesThemInTimeOrder()
    {
        // Given out of order on purpose: they must be heard as 1, 2, 3, by time and not by place
        // in the list.
        var (host, director, first, second) = Signals(DirectorWrapMode.Hold, At(0.55, 2), At(0.25, 1), At(0.95, 3));
        using (host)
        {
            director.Play();
            // The time is 0.2, just short of the first signal at 0.25; the next step reaches 0.3
            // and passes it.
            host.Step(2);
            Assert.Empty(first.Heard);
            host.Step();
            Assert.Equal([1], first.Heard);
            // Runs well past the end. The time holds there, and no signal is sent twice.
            host.Step(10);
            Assert.Equal([1, 2, 3], first.Heard);
            Assert.Equal([1, 2, 3], second.Heard);
        }
    }

    [Fact]
    public void AJumpBackSendsNoneOfTheStretchItSkippedALoopSendsThemAgainAndEmitOnceHoldsForThePlaying()
    {
        var (host, director, first, _) = Signals(DirectorWrapMode.Loop, At(0.35, 1), At(0.75, 2, emitOnce: true));
        using (host)
        {
            director.Play();
            // Reaches 0.8, past both signals.
            host.Step(8);
            Assert.Equal([1, 2], first.Heard);

            // Back to 0.1 from 0.8: nothing of 0.1 – 0.8 is sent again until the time comes by it once more.
            director.Time = 0.1;
            host.Step();
            Assert.Equal([1, 2], first.Heard);
            // From 0.2 to 0.5, which passes 0.35 a second time.
            host.Step(3);
            Assert.Equal([1, 2, 1], first.Heard);

            // Past the end the time wraps: the first signal again, the emit-once one not.
            host.Step(10);
            Assert.Equal([1, 2, 1, 1], first.Heard);
        }
    }

    [Fact]
    public void APlayingThatStartsPastASignalSendsItOnlyWhenItIsRetroactive()
    {
        var (host, director, first, _) = Signals(DirectorWrapMode.Hold, At(0.2, 1), At(0.3, 2, retroactive: true), At(0.7, 3));
        using (host)
        {
            // Starts beyond the signals at 0.2 and 0.3; only the second is retroactive, so only it
            // is made up for.
            director.initialTime = 0.5;
            director.Play();
            host.Step();
            Assert.Equal([2], first.Heard);
            // Goes from 0.6 to 0.9 and passes 0.7, an ordinary signal ahead of the starting point.
            host.Step(3);
            Assert.Equal([2, 3], first.Heard);
        }
    }

    [Fact]
    public void AnAudioClipPlaysItsSoundWhileTheSequenceIsInsideItAndAMutedTrackPlaysNothing()
    {
        // Declared first and so disposed last, after the host and the player that was given its
        // folder.
        using var content = new AudioPlayerTests.ContentFolder();
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.1 });
        SceneManager.CreateScene("lines");
        using var player = new NullAudioPlayer(content.Root);
        host.Loop.Audio = player;
        // The sounds loop, so a voice will not end by itself; it can only stop because the clip
        // does.
        SoundItems.AddItem(new SoundItem { id = "line_en", file = "sounds/beep.wav", loop = true });
        SoundItems.AddItem(new SoundItem { id = "line_fr", file = "sounds/beep.wav", loop = true });
        // The clip covers 0.25 to 0.75 of the sequence.
        AudioTrack Track(string id) => new() { clips = [new TimelineClip { start = 0.25, duration = 0.5, asset = new AudioPlayableAsset { soundId = id } }] };
        var english = Track("line_en");
        var french = Track("line_fr");
        french.muted = true;
        var director = new SceneObject("voice").AddComponent<PlayableDirector>();
        director.playableAsset = new SequenceAsset { tracks = [english, french], fixedDuration = 2 };

        director.Play();
        host.Step(2);
        Assert.Equal(0, SoundItems.ActiveVoices);
        // At 0.3 the time is inside both clips, yet only the track that is not muted starts a
        // voice.
        host.Step();
        Assert.Equal(["line_en"], player.Calls.Where(c => c.Kind == AudioCallKind.StartVoice).Select(c => c.Id));
        // At 0.8 the clip is over, and its looping voice must have been stopped.
        host.Step(5);
        Assert.Equal(0, SoundItems.ActiveVoices);
        // The voice was started once on entering the clip, not again in the frames spent inside
        // it.
        Assert.Single(player.Calls, c => c.Kind == AudioCallKind.StartVoice);
    }
}
