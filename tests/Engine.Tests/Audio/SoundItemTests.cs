/*
 * Checks the life of sounds played by item id: following a transform, fading, pitch, delays, voice
 * limits, priorities and categories. Rig joins a headless host to a null player that records each
 * call, so tests compare what a handle reports with what the player was sent. Time moves only when
 * the host steps, 0.1 s a frame, which turns durations into frame counts. A handle outlives its
 * sound: Exists then turns false and later calls on it must do nothing.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Hosting;
using Engine.Logging;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Audio;

public class SoundItemTests
{
    /// <summary>A headless host at 0.1 s a frame whose null player reads sounds from a temporary content folder.</summary>
    private sealed class Rig : IDisposable
    {
        private readonly AudioPlayerTests.ContentFolder content = new();

        public Rig()
        {
            Host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.1 });
            SceneManager.CreateScene("sounds");
            Player = new NullAudioPlayer(content.Root);
            // SoundItems takes no player argument; its calls reach this one through the loop.
            Host.Loop.Audio = Player;
        }

        public HeadlessHost Host { get; }

        public NullAudioPlayer Player { get; }

        /// <summary>
        /// Item ids must be put in a table before they can be played, so each test starts here.
        /// </summary>
        public void Table(params SoundItem[] items) => SoundItems.AddTable(new SoundItemTable { items = [.. items] });

        /// <summary>
        /// Leaves out the volume a voice started with and throws if no change was ever sent, so use
        /// it after a fade or another volume change.
        /// </summary>
        public float LastVolumeSent(int voice) => Player.Calls.Last(c => c.Kind == AudioCallKind.SetVoiceVolume && c.Voice == voice).Volume;

        /// <summary>
        /// The folder goes last, after the player that was given its path.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            Player.Dispose();
            content.Dispose();
        }
    }

    [Fact]
    public void AnAttachedSoundFollowsItsTransformAndEndsWithIt()
    {
        using var rig = new Rig();
        rig.Table(new SoundItem { id = "hum", file = "sounds/beep.wav", loop = true });
        var ship = new SceneObject("ship");
        ship.Transform.Position = new Vector3(1f, 2f, 3f);

        var hum = SoundItems.PlayAttached("hum", ship.Transform);
        Assert.True(hum.Exists);
        Assert.Equal(new Vector3(1f, 2f, 3f), hum.Position);
        ship.Transform.Position = new Vector3(5f, 0f, 0f);
        // The position is carried over by the frame, so the move shows on the handle after a step.
        rig.Host.Step();
        Assert.Equal(new Vector3(5f, 0f, 0f), hum.Position);
        Assert.Same(ship.Transform, hum.Parent);

        EngineObject.Destroy(ship);
        rig.Host.Step(2);
        Assert.False(hum.Exists);
        // The handle alone could report the end while the voice kept sounding; this checks that
        // the player was told to stop.
        Assert.Contains(rig.Player.Calls, c => c.Kind == AudioCallKind.StopVoice);
    }

    [Fact]
    public void AFiveSecondFadeOutIsAtHalfVolumeAfterTwoAndAHalfAndGoneAtFive()
    {
        using var rig = new Rig();
        rig.Table(new SoundItem { id = "music", file = "sounds/beep.wav", loop = true });
        var music = SoundItems.Play("music", 0.8f, category: SoundCategory.Music);
        var voice = rig.Player.Calls.Single(c => c.Kind == AudioCallKind.StartVoice).Voice;
        Assert.Equal(0.8f, rig.Player.Calls.Single(c => c.Kind == AudioCallKind.StartVoice).Volume, 4);

        music.FadeOut(5f);
        // 25 frames of 0.1 s are 2.5 s, half of the fade, so 0.8 * 0.5 = 0.4 is expected. Two
        // decimals leave room for the summed frame steps.
        rig.Host.Step(25);
        Assert.True(music.Exists);
        Assert.Equal(0.4f, music.CurrentVolume, 2);
        Assert.Equal(0.4f, rig.LastVolumeSent(voice), 2);
        // Volume keeps the value asked for; the fade shows in CurrentVolume and in what the player
        // gets.
        Assert.Equal(0.8f, music.Volume, 4);
        rig.Host.Step(25);
        Assert.False(music.Exists);
        Assert.Equal(0f, music.CurrentVolume);
        // The finished fade stops the voice as the last call sent, so a looping item does not play
        // on silently.
        Assert.Equal(AudioCallKind.StopVoice, rig.Player.Calls[^1].Kind);

        // Fading in rises from silence; a handle that no longer exists ignores every call.
        var again = SoundItems.Play("music");
        again.FadeIn(2f);
        rig.Host.Step(10);
        // Ten frames are 1 s of a 2 s fade, which gives half volume.
        Assert.Equal(0.5f, again.CurrentVolume, 2);
        music.Volume = 1f;
        music.FadeIn(1f);
        music.Destroy();
        // Both handles came from the same item. Had the Destroy on the ended one reached the newer
        // sound, this would fail.
        Assert.True(again.Exists);
    }

    [Fact]
    public void APlayingSoundsPitchChangesAtOnce_WithinItsRange_AndAnEndedHandleIgnoresIt()
    {
        using var rig = new Rig();
        rig.Table(new SoundItem { id = "lift", file = "sounds/beep.wav", loop = true }, new SoundItem { id = "late", file = "sounds/beep.wav" });
        var lift = SoundItems.Play("lift");
        var voice = rig.Player.Calls.Single(c => c.Kind == AudioCallKind.StartVoice).Voice;
        Assert.Equal(1f, lift.Pitch);

        // Four writes give three calls: the repeated 1.5 sends nothing, 100 is cut to the maximum
        // and -2 becomes 1.
        lift.Pitch = 1.5f;
        lift.Pitch = 1.5f;
        lift.Pitch = 100f;
        lift.Pitch = -2f;
        var sent = rig.Player.Calls.Where(c => c.Kind == AudioCallKind.SetVoicePitch).ToList();
        Assert.All(sent, c => Assert.Equal(voice, c.Voice));
        Assert.Equal([1.5f, SoundItems.MaximumPitch, 1f], sent.Select(c => c.Pitch));

        // A sound still waiting out its delay starts at the pitch it was given.
        var late = SoundItems.Play("late", delay: 0.15f);
        late.Pitch = 0.5f;
        // The delay is 0.15 s, so the first frame (0.1 s) is too early and the second (0.2 s)
        // starts the sound.
        rig.Host.Step(2);
        Assert.Equal(0.5f, rig.Player.Calls.Last(c => c.Kind == AudioCallKind.StartVoice).Pitch);

        lift.Destroy();
        lift.Pitch = 2f;
        Assert.Equal(0f, lift.Pitch);
        // Still the three calls of "lift": the delayed sound took its pitch along in StartVoice,
        // and the write to the ended handle sent nothing.
        Assert.Equal(3, rig.Player.Calls.Count(c => c.Kind == AudioCallKind.SetVoicePitch));
    }

    [Fact]
    public void ThirtyTwoVoicesAtMost_TheLowestPriorityGivesWay()
    {
        using var rig = new Rig();
        // The item's own limit of 64 lies above the overall 32, so the overall limit is the one
        // reached.
        rig.Table(new SoundItem { id = "shot", file = "sounds/beep.wav", loop = true, voiceLimit = 64, priority = 10 });
        var handles = new List<SoundHandle>();
        for (var i = 0; i < SoundItems.MaxVoices; i++)
        {
            // The sixth sound gets priority 10 - 3 = 7 and the rest 10, so it is the first to give
            // way even though five are older.
            handles.Add(SoundItems.Play("shot", priorityOffset: i == 5 ? -3 : 0));
        }

        Assert.All(handles, h => Assert.True(h.Exists));
        Assert.Equal(32, SoundItems.ActiveVoices);

        // Lower than every playing voice: refused. Equal or higher: the lowest (then the oldest) gives way.
        Assert.False(SoundItems.Play("shot", priorityOffset: -5).Exists);
        // Priority 10 beats the 7 of handles[5], which ends. The refused play before it had 10 - 5
        // = 5, lower than that.
        Assert.True(SoundItems.Play("shot").Exists);
        Assert.False(handles[5].Exists);
        Assert.True(SoundItems.Play("shot", priorityOffset: 50).Exists);
        // The remaining voices all have priority 10, so age decides and the oldest goes, not its
        // neighbour handles[1].
        Assert.False(handles[0].Exists);
        Assert.True(handles[1].Exists);
        // Each accepted play replaced exactly one voice, so the total stays at the limit.
        Assert.Equal(32, SoundItems.ActiveVoices);
    }

    [Fact]
    public void ItemsKeepTheirVoiceLimitDelaysWaitAndSoundsEndWithTheirFile()
    {
        using var rig = new Rig();
        using var capture = Log.Capture();
        rig.Table(
            new SoundItem { id = "step", file = "sounds/beep.wav", voiceLimit = 2 },
            new SoundItem { id = "broken", file = "sounds/none.wav" });
        var first = SoundItems.Play("step");
        var second = SoundItems.Play("step");
        var third = SoundItems.Play("step");
        // With a limit of 2 the third play is not refused; the item's oldest sound ends to make
        // room.
        Assert.False(first.Exists);
        Assert.True(second.Exists && third.Exists);

        // The beep lasts 0.1 s: the next frame ends it.
        rig.Host.Step(2);
        Assert.False(third.Exists);

        var late = SoundItems.PlayAt("step", new Vector3(20f, 0f, 0f), delay: 0.5f);
        Assert.True(late.Exists);
        // While it waits out the delay a sound exists but does not play, so the two properties
        // must not be used for each other.
        Assert.False(late.IsPlaying);
        // Earlier plays have left StartVoice calls behind, so the new start is counted from here.
        var starts = rig.Player.Calls.Count(c => c.Kind == AudioCallKind.StartVoice);
        // Six frames are 0.6 s: past the 0.5 s delay, but before the short beep has been ended.
        rig.Host.Step(6);
        Assert.True(late.IsPlaying);
        Assert.Equal(starts + 1, rig.Player.Calls.Count(c => c.Kind == AudioCallKind.StartVoice));

        // 20 m from the listener at the origin, fading from full at 1 m to silence at 40 m.
        Assert.Equal(1f - (19f / 39f), rig.Player.Calls.Last(c => c.Kind == AudioCallKind.StartVoice).Volume, 3);

        // The item is in the table, but its file does not exist, so it does not count as known.
        Assert.False(SoundItems.IsKnown("broken"));
        Assert.False(SoundItems.Play("broken").Exists);
        Assert.False(SoundItems.Play("broken").Exists);
        // Two failed plays, one warning. Capturing began before the table was added, so a warning
        // given at that point would count as well.
        Assert.Equal(1, capture.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("'broken'", StringComparison.Ordinal)));
    }

    [Fact]
    public void ANewMusicReplacesTheOldAndCategoriesHaveTheirOwnVolume()
    {
        using var rig = new Rig();
        rig.Table(new SoundItem { id = "theme", file = "sounds/beep.wav", loop = true }, new SoundItem { id = "wind", file = "sounds/beep.wav", loop = true });
        var first = SoundItems.Play("theme", category: SoundCategory.Music);
        var wind = SoundItems.Play("wind", category: SoundCategory.Ambience);
        var second = SoundItems.Play("theme", category: SoundCategory.Music);
        // A second sound in the Music category ends the first, even of the same item. The ambience
        // is left alone.
        Assert.False(first.Exists);
        Assert.True(second.Exists && wind.Exists);

        SoundItems.MusicVolume = 0.5f;
        rig.Host.Step();
        // The music volume also reaches a sound that is already playing: 1 * 0.5 after one frame.
        // The ambience stays at 1.
        Assert.Equal(0.5f, second.CurrentVolume, 4);
        Assert.Equal(1f, wind.CurrentVolume, 4);
    }

    [Fact]
    public void APlainSourcePlaysItsClipWhereItIsAndStopsWhenDisabled()
    {
        using var rig = new Rig();
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Transform.Position = new Vector3(0f, 0f, 20.5f);
        source.clip = new AudioClip { file = "sounds/beep.wav" };
        source.loop = true;
        source.pitch = 1.5f;

        source.Play();
        Assert.True(source.isPlaying);
        var start = rig.Player.Calls.Last(c => c.Kind == AudioCallKind.StartVoice);
        Assert.Equal(1.5f, start.Pitch);
        Assert.True(start.Loop);
        // There is no listener or camera, so the origin hears, 20.5 away: (40 - 20.5) / 39 = 0.5.
        Assert.Equal(0.5f, start.Volume, 3);
        Assert.Equal(0.1f, source.clip.length, 3);

        // Disabling stops the sound at once, without a host step, and the Play that follows is
        // ignored until the source is enabled again.
        source.Enabled = false;
        Assert.False(source.isPlaying);
        source.Play();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void PlaysAndFramesAllocateNothingOnceTheTableIsLoaded()
    {
        using var rig = new Rig();
        rig.Table(new SoundItem { id = "buzz", file = "sounds/beep.wav", loop = true, voiceLimit = 8 });
        var drone = new SceneObject("drone");
        // Warms up before the measurement. Twenty plays against a limit of 8 also run the path
        // where an old voice gives way.
        for (var i = 0; i < 20; i++)
        {
            SoundItems.PlayAttached("buzz", drone.Transform).FadeOut(1f);
        }

        // 30 frames are 3 s, longer than the 1 s fades, so the warm-up sounds have ended before
        // counting begins.
        rig.Host.Step(30);
        ThreadAllocations.AssertNone(() =>
        {
            for (var i = 0; i < 30; i++)
            {
                drone.Transform.Position = new Vector3(i, 0f, 0f);
                // A fade of 0.5 s lasts five frames and one sound starts in each, so about five
                // overlap, within the limit of 8. Starting, following, fading and ending are all
                // measured.
                SoundItems.PlayAttached("buzz", drone.Transform, 0.5f).FadeOut(0.5f);
                rig.Host.Step();
            }
        });
    }
}
