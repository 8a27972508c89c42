/*
 * Checks how a mixer group's decibels scale the sounds of the categories assigned to it. Rig
 * builds a mixer with two groups, maps item categories onto them and records what the player is
 * sent. The tests play items by id, change the mixer or the categories, and read the resulting
 * volume with LastVolume, after a host step where a playing sound has to pick up the change.
 */
using Engine.Audio;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Audio;

/// <summary>Sound categories playing through mixer groups, whose exposed parameters the game sets and clears.</summary>
public class MixerTests
{
    private sealed class Rig : IDisposable
    {
        private readonly AudioPlayerTests.ContentFolder content = new();

        public Rig()
        {
            Host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.1 });
            SceneManager.CreateScene("sounds");
            Player = new NullAudioPlayer(content.Root);
            Host.Loop.Audio = Player;
            Mixer = new AudioMixer();
            // Music exposes its volume under a parameter name, while Effects below does not. The
            // tests need one group of each sort.
            Music = Mixer.AddGroup("Music", exposedVolume: "musicVol");
            Mixer.AddGroup("Effects", volume: -6f);
            // All three items loop, so none ends by itself during a test. "plain" names a category
            // that is not in the table.
            SoundItems.AddTable(new SoundItemTable
            {
                categories = [new SoundItemCategory { name = "MusicLoop", mixer = Mixer, group = "Music" }, new SoundItemCategory { name = "Quiet", mixer = Mixer, group = "Effects" }],
                items =
                [
                    new SoundItem { id = "tune", file = "sounds/beep.wav", loop = true, category = "MusicLoop" },
                    new SoundItem { id = "click", file = "sounds/beep.wav", loop = true, category = "Quiet" },
                    new SoundItem { id = "plain", file = "sounds/beep.wav", loop = true, category = "NoSuchCategory" },
                ],
            });
        }

        public HeadlessHost Host { get; }

        public NullAudioPlayer Player { get; }

        public AudioMixer Mixer { get; }

        public AudioMixerGroup Music { get; }

        /// <summary>
        /// Finds the newest voice started for the id, then the last volume sent for that voice.
        /// StartVoice counts too, because a voice whose volume has not changed since its start has
        /// no SetVoiceVolume call. Throws if the item was never started.
        /// </summary>
        public float LastVolume(string id)
        {
            var voice = Player.Calls.Last(c => c.Kind == AudioCallKind.StartVoice && c.Id == id).Voice;
            return Player.Calls.Last(c => (c.Kind == AudioCallKind.SetVoiceVolume || c.Kind == AudioCallKind.StartVoice) && c.Voice == voice).Volume;
        }

        /// <summary>
        /// The folder is deleted last, after the host and the player that was given its path.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            Player.Dispose();
            content.Dispose();
        }
    }

    [Fact]
    public void MinusEightyDecibelsOnTheExposedParameterSilencesTheCategoryWhileItPlaysAndClearingItGivesTheGroupsOwnVolumeBack()
    {
        using var rig = new Rig();
        // Two separate settings apply: the item's "MusicLoop" category picks the mixer group,
        // while SoundCategory.Music marks the sound as music.
        var tune = SoundItems.Play("tune", category: SoundCategory.Music);
        SoundItems.Play("plain");
        rig.Host.Step();
        Assert.Equal(1f, rig.LastVolume("tune"), 4);

        Assert.True(rig.Mixer.SetFloat("musicVol", AudioMixer.SilentDecibels));
        rig.Host.Step();
        // By the decibel formula -80 would leave a factor of 0.0001, but exactly 0 is expected:
        // this level counts as full silence.
        Assert.Equal(0f, rig.LastVolume("tune"));
        // Silenced is not stopped. The voice must live on, or clearing the parameter could not
        // bring it back.
        Assert.True(tune.Exists);
        Assert.True(rig.Mixer.GetFloat("musicVol", out var set) && set == -80f);

        Assert.True(rig.Mixer.ClearFloat("musicVol"));
        rig.Host.Step();
        Assert.Equal(1f, rig.LastVolume("tune"), 4);
        // GetFloat still succeeds after the clear and answers the group's own 0 dB. IsSet is what
        // tells an override from that default.
        Assert.True(rig.Mixer.GetFloat("musicVol", out var own) && own == 0f);
        Assert.False(rig.Mixer.IsSet("musicVol"));

        // An item whose category is not known plays unmixed.
        Assert.Equal(1f, rig.LastVolume("plain"), 4);
    }

    [Fact]
    public void AGroupsOwnDecibelsScaleItsSoundsAndOnlyExposedNamesCanBeSet()
    {
        using var rig = new Rig();
        SoundItems.Play("click");
        // -6 dB is a factor of 10^(-6/20), about 0.501. It already applies when the voice starts,
        // with no host step.
        Assert.Equal(0.501f, rig.LastVolume("click"), 3);

        // Only a name a group exposes is a parameter; a value that is not a number is refused.
        Assert.False(rig.Mixer.SetFloat("effectsVol", -80f));
        Assert.False(rig.Mixer.ClearFloat("effectsVol"));
        Assert.False(rig.Mixer.GetFloat("effectsVol", out _));
        Assert.False(rig.Mixer.SetFloat("musicVol", float.NaN));
        Assert.False(rig.Mixer.IsSet("musicVol"));
        Assert.Same(rig.Mixer, rig.Music.audioMixer);
        // The category names its group as text, and this shows that it resolves to the very object
        // AddGroup returned.
        Assert.Same(rig.Music, SoundItems.Categories.Single(c => c.name == "MusicLoop").MixerGroup);
    }

    [Fact]
    public void ACategoryAddedAgainTakesTheOldOnesPlaceAndStopMusicEndsOnlyTheMusic()
    {
        using var rig = new Rig();
        var other = new AudioMixer();
        // Same group name in a different mixer, but silent, so the volume tells which category is
        // in use.
        other.AddGroup("Music", volume: AudioMixer.SilentDecibels);
        Assert.True(SoundItems.AddCategory(new SoundItemCategory { name = "MusicLoop", mixer = other, group = "Music" }));
        // A category with nothing filled in is refused, so the list below still holds two.
        Assert.False(SoundItems.AddCategory(new SoundItemCategory()));
        Assert.Equal(["MusicLoop", "Quiet"], SoundItems.Categories.Select(c => c.name));
        // The names alone would look the same with the old category in place; the mixer shows that
        // the entry was replaced, at its old position.
        Assert.Same(other, SoundItems.Categories[0].mixer);

        var tune = SoundItems.Play("tune", category: SoundCategory.Music);
        var click = SoundItems.Play("click");
        Assert.Equal(0f, rig.LastVolume("tune"));
        // "click" was played without the Music category, so it must survive.
        SoundItems.StopMusic();
        Assert.False(tune.Exists);
        Assert.True(click.Exists);
    }
}
