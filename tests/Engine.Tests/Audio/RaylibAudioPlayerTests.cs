using Engine.Audio;
using Engine.Logging;

namespace Engine.Tests.Audio;

/// <summary>The sound device is one per process, so these run alone.</summary>
[CollectionDefinition(nameof(SoundDevice), DisableParallelization = true)]
public sealed class SoundDevice;

[Collection(nameof(SoundDevice))]
public class RaylibAudioPlayerTests
{
    [Fact]
    public void SoundsLoadAndPlayByIdWhetherOrNotADeviceOpens()
    {
        using var content = new AudioPlayerTests.ContentFolder();
        using var capture = Log.Capture();
        using var player = new RaylibAudioPlayer(content.Root);

        // On a machine with no sound at all the device does not open, and that is logged rather than thrown.
        Assert.Equal(!player.IsAvailable, capture.Contains(LogLevel.Warning, "No sound device"));
        Assert.True(player.Load("beep", "sounds/beep.wav"));
        for (var i = 0; i < RaylibAudioPlayer.VoicesPerSound + 2; i++)
        {
            Assert.True(player.Play("beep", 0.2f));
        }

        player.Stop("beep");
        Assert.True(player.Load("beep", "sounds/beep.wav"));

        // Without a device nothing decodes the samples, so only a real device can refuse a damaged file.
        File.WriteAllBytes(Path.Combine(content.Root, "sounds", "broken.wav"), [1, 2, 3, 4]);
        Assert.Equal(!player.IsAvailable, player.Load("broken", "sounds/broken.wav"));
    }

    [Fact]
    public void WithoutASoundCardNoDeviceOpensAndSoundsAreStillKnownById()
    {
        using var content = new AudioPlayerTests.ContentFolder();
        using var capture = Log.Capture();
        using var player = new RaylibAudioPlayer(content.Root, openDevice: false);
        Assert.False(player.IsAvailable);
        Assert.True(capture.Contains(LogLevel.Info, "No sound card"));
        Assert.True(player.Load("beep", "sounds/beep.wav"));
        Assert.True(player.Play("beep"));
    }
}
