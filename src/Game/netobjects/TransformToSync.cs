using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.NetObjects;

/// <summary>
/// The transforms of an avatar or monster whose poses are synchronised. When the prop finds one in the children of
/// its root transform it synchronises exactly this list, otherwise every transform under its root. Main thread.
/// </summary>
[ContentType]
public sealed class TransformToSync : Component
{
    public Transform? root;

    public Transform[] transformToSyncPose = [];

    /// <summary>With a root: every transform of an active object under the root, the root included, depth first.</summary>
    public void AddAllChildren()
    {
        if (root is null)
        {
            return;
        }

        var list = new List<Transform>();
        Collect(root, list);
        transformToSyncPose = [.. list];
    }

    private static void Collect(Transform transform, List<Transform> list)
    {
        if (transform.SceneObject.ActiveInHierarchy)
        {
            list.Add(transform);
        }

        for (int i = 0; i < transform.ChildCount; i++)
        {
            Collect(transform.GetChild(i), list);
        }
    }
}
