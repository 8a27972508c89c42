using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Sequencing;

namespace Quillfrost.Characters;

/// <summary>
/// A sequence track that drives one <see cref="Light"/> (its binding) with <see cref="LightClip"/>s, blended by a
/// <see cref="LightMixerBehaviour"/>. Settings content type.
/// </summary>
[ContentType]
public sealed class LightTrack : TrackAsset
{
    public override Type? BindingType => typeof(Light);

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return graph.CreatePlayable(new LightMixerBehaviour(), inputCount);
    }
}
