using Engine.Assets;
using Engine.Runtime;
using Engine.Sequencing;

namespace Quillfrost.Gameplay;

/// <summary>A clip of the time-machine track; its node's behaviour is a copy of <see cref="template"/>. Content type.</summary>
[ContentType]
public sealed class TimeMachineClip : PlayableAsset
{
    public TimeMachineBehaviour template = new();

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return graph.CreatePlayable(template, 0);
    }
}
