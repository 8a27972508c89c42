using Engine.Assets;
using Engine.Runtime;
using Engine.Sequencing;

namespace Quillfrost.NetObjects;

/// <summary>
/// A sequence track bound to a networked spawner whose clips carry a multiplier: while the sequence plays, the track
/// writes the blended multiplier into the spawner's <see cref="BaseNetSpawner.timeLineMaxOutstandingMul"/>, which
/// scales its outstanding cap and its triggered counts (they count on the host, which decides). Content type.
/// </summary>
[ContentType]
public sealed class BaseNetSpawnerTrack : TrackAsset
{
    public override Type? BindingType => typeof(BaseNetSpawner);

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return graph.CreatePlayable(new BaseNetSpawnerMixerBehaviour(), inputCount);
    }
}
