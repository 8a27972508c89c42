/*
 * Checks distance falloff, loading by id and volume reporting, using a null player whose Played
 * event tells what would be heard. Sounds come from ContentFolder, a temporary directory that
 * other audio tests use too. The last test goes through the static Audio class, which reaches the
 * player assigned to the host's loop.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Tests.Audio;

public class AudioPlayerTests
{
    /// <summary>
    /// Volume is 1 up to the near distance, 0 from the far one on, and linear between: at 20.5 it
    /// is (40 - 20.5) / (40 - 1) = 0.5. Distances that are not finite count as silent.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(20.5f, 0.5f, 1f)]
    [InlineData(40f, 0f, 1f)]
    [InlineData(100f, 0f, 1f)]
    [InlineData(float.NaN, 0f, 1f)]
    [InlineData(float.PositiveInfinity, 0f, 1f)]
    public void PositionedSoundsFadeLinearlyBetweenTheNearAndFarDistances(float distance, float volume, float near)
    {
        Assert.Equal(volume, SoundFalloff.Volume(distance, near, 40f), 4);
    }

    [Fact]
    public void LoadingChecksTheFileAndKeepsItInsideTheContentFolder()
    {
        using var content = new ContentFolder();
        using var capture = Log.Capture();
        using var player = new NullAudioPlayer(content.Root);
        Assert.True(player.Load("beep", "sounds/beep.wav"));
        Assert.True(player.IsLoaded("beep"));
        Assert.False(player.Load("missing", "sounds/none.wav"));
        // The path climbs out of the content root and is refused. Together with the missing file
        // this makes the two errors counted below.
        Assert.False(player.Load("escape", "../beep.wav"));
        Assert.False(player.IsLoaded("missing"));
        Assert.Equal(2, capture.CountAtLeast(LogLevel.Error));
        player.Unload("beep");
        Assert.False(player.IsLoaded("beep"));
    }

    [Fact]
    public void PlaysAreReportedWithTheirVolume_UnknownIdsWarnOnce()
    {
        using var content = new ContentFolder();
        using var capture = Log.Capture();
        using var player = new NullAudioPlayer(content.Root);
        var played = new List<(string, float)>();
        player.Played += (id, volume) => played.Add((id, volume));
        player.Load("beep", "sounds/beep.wav");
        player.MasterVolume = 0.5f;
        Assert.True(player.Play("beep", 0.8f));
        // A volume above 1 is cut to 1 before the master volume applies, so 3 gives 0.5, while 0.8
        // gives 0.4.
        Assert.True(player.Play("beep", 3f));
        Assert.False(player.Play("nope"));
        Assert.False(player.Play("nope"));
        Assert.Equal([("beep", 0.4f), ("beep", 0.5f)], played);
        // Two plays of the unknown id, but one warning, so a sound missing from the game does not
        // flood the log.
        Assert.Equal(1, capture.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("nope", StringComparison.Ordinal)));
        player.Stop("beep");
        player.StopAll();
    }

    [Fact]
    public void PlayAtFadesWithDistanceFromTheListener()
    {
        using var content = new ContentFolder();
        using var host = new HeadlessHost();
        var player = new NullAudioPlayer(content.Root);
        // The static Audio calls below reach this player through the loop, so it must be assigned
        // before the first Load.
        host.Loop.Audio = player;
        var volumes = new List<float>();
        player.Played += (_, volume) => volumes.Add(volume);
        Engine.Audio.Audio.Load("beep", "sounds/beep.wav");

        // No listener and no camera: the origin hears.
        Engine.Audio.Audio.PlayAt("beep", new Vector3(20.5f, 0f, 0f));
        var listener = new SceneObject("ears");
        listener.AddComponent<AudioListener>();
        listener.Transform.Position = new Vector3(20.5f, 0f, 0f);
        // The listener stands at the sound, so the distance is 0 and the volume is full.
        Engine.Audio.Audio.PlayAt("beep", new Vector3(20.5f, 0f, 0f));
        // With the listener inactive, hearing moves to the camera. That is 100 from the origin,
        // past the far distance, which gives the final 0.
        listener.SetActive(false);
        var camera = new SceneObject("camera");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, 100f);
        Engine.Audio.Audio.PlayAt("beep", Vector3.Zero);
        Assert.Equal([0.5f, 1f, 0f], volumes);
        player.Dispose();
    }

    /// <summary>A temporary content folder holding one short tone.</summary>
    internal sealed class ContentFolder : IDisposable
    {
        public ContentFolder()
        {
            Root = Directory.CreateTempSubdirectory("quillfrost-content-").FullName;
            Directory.CreateDirectory(Path.Combine(Root, "sounds"));
            // A 440 Hz sine, 0.1 s long at 22050 samples a second, with peaks near 8000, well
            // inside the 16-bit range. Other tests rely on this length to know when a sound ends.
            File.WriteAllBytes(Path.Combine(Root, "sounds", "beep.wav"), TestWav.Mono16(22050, 0.1, i => (short)(Math.Sin(2 * Math.PI * 440 * i / 22050) * 8000)));
        }

        public string Root { get; }

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }
}
