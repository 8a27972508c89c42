using Engine.Assets;
using Engine.Runtime;
using Engine.Sequencing;

namespace Engine.Cameras;

/// <summary>
/// A sequence track that drives a <see cref="CameraBrain"/> (its binding, set with
/// <see cref="PlayableDirector.SetGenericBinding"/>) with <see cref="CameraShot"/> clips: while a shot's clip plays,
/// the brain shows that shot's virtual camera whatever the priorities; between shots and once the sequence stops it
/// goes back to them. Settings content type; main thread.
/// </summary>
[ContentType]
public sealed class CameraTrack : TrackAsset
{
    public override Type? BindingType => typeof(CameraBrain);

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return graph.CreatePlayable(new CameraMixerBehaviour(), inputCount);
    }
}
