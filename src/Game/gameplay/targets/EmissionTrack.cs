using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Sequencing;
using Quillfrost.Characters;

namespace Quillfrost.Gameplay;

/// <summary>
/// A sequence track that makes a renderer glow: its clips are <see cref="LightClip"/>s, whose colour times intensity
/// becomes the renderer's emission while they play (blended by an <see cref="EmissionMixerBehaviour"/>), so a lamp
/// on a prop can blink with its sequence. It drives the renderer bound to it, or else the one on the object named
/// <see cref="rendererName"/> below the director's own object, which lets a settings file name its lamp without a
/// scene binding. Settings content type; main thread only.
/// </summary>
[ContentType]
public sealed class EmissionTrack : TrackAsset
{
    /// <summary>The path below the director's object of the renderer driven when the track has no binding.</summary>
    public string rendererName { get; set; } = string.Empty;

    public override Type? BindingType => typeof(MeshRenderer);

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentNullException.ThrowIfNull(owner);
        var named = rendererName.Length > 0 ? owner.Transform.Find(rendererName)?.SceneObject.GetComponent<MeshRenderer>() : null;
        return graph.CreatePlayable(new EmissionMixerBehaviour { m_NamedRenderer = named }, inputCount);
    }
}
