using Engine.Assets;
using Engine.Runtime;
using Engine.Sequencing;

namespace Engine.Cameras;

/// <summary>
/// A clip of a <see cref="CameraTrack"/>: the virtual camera it shows, set in code (<see cref="virtualCamera"/>) or
/// found by its object's name among the loaded scenes' enabled virtual cameras when the graph is built (<see cref="virtualCameraName"/>).
/// Settings content type; main thread.
/// </summary>
[ContentType]
public sealed class CameraShot : PlayableAsset
{
    /// <summary>The name of the virtual camera's object, looked for when no camera is set in code.</summary>
    public string virtualCameraName = string.Empty;

    /// <summary>The virtual camera shown, set in code; found by name when none.</summary>
    [ContentIgnore]
    public VirtualCamera? virtualCamera { get; set; }

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var shown = virtualCamera;
        if (shown is null && !string.IsNullOrEmpty(virtualCameraName))
        {
            var found = new List<VirtualCamera>();
            SceneObject.FindObjectsOfType(found);
            shown = found.Find(c => c.SceneObject.Name == virtualCameraName);
        }

        return graph.CreatePlayable(new CameraShotBehaviour { virtualCamera = shown }, 0);
    }
}

/// <summary>The node of a <see cref="CameraShot"/>: the virtual camera it shows. Main thread.</summary>
public sealed class CameraShotBehaviour : PlayableBehaviour
{
    public VirtualCamera? virtualCamera { get; set; }
}
