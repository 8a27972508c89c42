using Engine.Assets;
using Engine.Runtime;
using Engine.Sequencing;

namespace Quillfrost.Characters;

/// <summary>
/// A clip of a <see cref="LightTrack"/>: its node's behaviour is a copy of <see cref="template"/>; clips blend where
/// they overlap. Settings content type (a sequence lists it as a clip's asset).
/// </summary>
[ContentType]
public sealed class LightClip : PlayableAsset
{
    public LightBehaviour template { get; set; } = new();

    public override ClipCaps clipCaps => ClipCaps.Blending;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return graph.CreatePlayable(template.Clone(), 0);
    }
}
