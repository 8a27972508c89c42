using Engine.Assets;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>
/// Stand-in for the mesh-explosion facility's mark on an object that can burst into fragments. The fragmenting itself
/// comes with the effects subsystem. Main thread.
/// </summary>
[ContentType]
public sealed class Explodable : Component
{
    /// <summary>Whether the facility marks the object explodable.</summary>
    public static bool IsExplodable(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<Explodable>() is not null;
    }
}
