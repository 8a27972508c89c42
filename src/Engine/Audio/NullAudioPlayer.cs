namespace Engine;

/// <summary>
/// The headless sound player: it checks and remembers what is loaded and reports plays through
/// <see cref="AudioPlayer.Played"/>, but makes no sound. Main thread.
/// </summary>
public sealed class NullAudioPlayer : AudioPlayer
{
    public NullAudioPlayer(string? assetsRoot = null)
        : base(assetsRoot)
    {
    }

    public override bool IsAvailable => false;

    private protected override bool LoadCore(string id, string fullPath) => true;

    private protected override void PlayCore(string id, float volume, float pitch)
    {
    }

    private protected override void StopCore(string id)
    {
    }

    private protected override void UnloadCore(string id)
    {
    }
}
