using Engine.Logging;
using Engine.Sequencing;

namespace Quillfrost.Gameplay;

/// <summary>A debugging aid: writes <see cref="message"/> to the log in every frame its clip is processed. Main thread only, inside the sequencer.</summary>
public sealed class SimpleBehaviour : PlayableBehaviour
{
    public string message = string.Empty;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData) => Log.Info(message);
}
