using Engine.Assets;
using Engine.Runtime;

namespace Engine.Sequencing;

/// <summary>
/// An authored piece of a sequence that makes a node of a director's graph: a clip's content, a track, or the
/// sequence itself. The base makes a node without behaviour; game types override <see cref="CreatePlayable"/>.
/// Content type; main thread only.
/// </summary>
[ContentType]
public class PlayableAsset : SettingsAsset
{
    /// <summary>What a clip of this asset can do; none for the base.</summary>
    public virtual ClipCaps clipCaps => ClipCaps.None;

    /// <summary>The asset's own length in seconds; 0 for the base.</summary>
    public virtual double duration => 0.0;

    /// <summary>Makes this asset's node in the graph; <paramref name="owner"/> is the director's object.</summary>
    public virtual Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return graph.CreatePlayable(null, 0);
    }
}
