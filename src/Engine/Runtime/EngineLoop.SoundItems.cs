using Engine.Audio;

namespace Engine.Runtime;

public sealed partial class EngineLoop
{
    private SoundItemPlayer? soundItems;

    /// <summary>The loop's sound-item table and voices, made on first use. Main thread.</summary>
    internal SoundItemPlayer SoundItems => soundItems ??= new SoundItemPlayer(this);
}
