using Engine.Assets;
using Engine.Runtime;
using Engine.Sequencing;

namespace Quillfrost.NetObjects;

/// <summary>A clip of the spawner track; its node's behaviour is a copy of <see cref="template"/>. Content type.</summary>
[ContentType]
public sealed class BaseNetSpawnerClip : PlayableAsset
{
    public BaseNetSpawnerBehaviour template = new();

    /// <summary>Blending only.</summary>
    public override ClipCaps clipCaps => ClipCaps.Blending;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return graph.CreatePlayable(template, 0);
    }
}
