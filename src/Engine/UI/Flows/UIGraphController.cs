using Engine.Assets;
using Engine.Runtime;

namespace Engine.UI.Flows;

/// <summary>
/// The interface-flow graph controller of a scene, a stand-in that only reports when it is ready: initialised in
/// its first frame, once every object of its scene has woken (a level's load step waits for it). Main thread.
/// </summary>
[ContentType]
public sealed class UIGraphController : Component
{
    /// <summary>Whether the controller has started.</summary>
    public bool Initialized { get; private set; }

    protected override void Start() => Initialized = true;
}
