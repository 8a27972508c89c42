using Engine.Audio;
using Engine.Runtime;

namespace Quillfrost.Tests.Characters;

/// <summary>
/// Sound items a test can play: a null audio player over a temporary content folder holding one short WAV file, set
/// as the loop's player, with looping items of the given ids added to the table. The folder and the player go with it.
/// </summary>
internal sealed class SoundRig : IDisposable
{
    private const string File = "sounds/tone.wav";
    private readonly string root;

    public SoundRig(EngineLoop loop, params string[] ids)
    {
        ArgumentNullException.ThrowIfNull(loop);
        root = Directory.CreateTempSubdirectory("quillfrost-sounds-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        System.IO.File.WriteAllBytes(Path.Combine(root, File), TestWav.Mono16(8000, 0.5));
        Player = new NullAudioPlayer(root);
        loop.Audio = Player;
        foreach (var id in ids)
        {
            Assert.True(SoundItems.AddItem(new SoundItem { id = id, file = File, loop = true }), $"the sound item {id} did not load");
        }
    }

    public NullAudioPlayer Player { get; }

    public void Dispose()
    {
        Player.Dispose();
        Directory.Delete(root, recursive: true);
    }
}
