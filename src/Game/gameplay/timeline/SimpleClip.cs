using Engine.Assets;
using Engine.Runtime;
using Engine.Sequencing;

namespace Quillfrost.Gameplay;

/// <summary>A debugging clip with no capabilities: its behaviour, a copy of <see cref="template"/>, logs a message each frame. Content type.</summary>
[ContentType]
public sealed class SimpleClip : PlayableAsset
{
    public SimpleBehaviour template = new();

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return graph.CreatePlayable(template, 0);
    }
}
