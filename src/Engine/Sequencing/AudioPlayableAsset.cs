using Engine.Assets;
using Engine.Runtime;

namespace Engine.Sequencing;

/// <summary>
/// A clip of an <see cref="AudioTrack"/>: the sound item it plays, by id, at a volume. Its node starts the sound at
/// the first evaluated frame inside the clip and stops it when the clip is left or the graph goes. Content type;
/// main thread only.
/// </summary>
[ContentType]
public sealed class AudioPlayableAsset : PlayableAsset
{
    /// <summary>The sound item's id.</summary>
    public string soundId = string.Empty;

    public float volume = 1f;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return graph.CreatePlayable(new AudioClipBehaviour(soundId, volume), 0);
    }
}
