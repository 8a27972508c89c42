using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// Keeps its object across scene loads: at creation it is detached to the scene root when it has a parent, then
/// made persistent. Also a marker: the asset themes and the scene resource loader leave instances carrying it where
/// they are instead of parenting them under a scene root.
/// </summary>
[ContentType]
public sealed class PersistAcrossScenes : Component
{
    protected override void Awake()
    {
        if (Transform.Parent is not null)
        {
            Transform.SetParent(null);
        }

        SceneObject.DontDestroyOnLoad();
    }
}
