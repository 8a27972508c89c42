using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.NetObjects;

/// <summary>
/// The children of a static prop that must outlive it: they are detached (keeping their world pose) before the prop's
/// object is destroyed. The prop finds the marker on its own object or an ancestor. Main thread.
/// </summary>
[ContentType]
public sealed class IsMoveablePropStatic : Component
{
    public List<Transform> childrenToDetach = [];

    public void RegisterChildren(Transform child)
    {
        ArgumentNullException.ThrowIfNull(child);
        childrenToDetach.Add(child);
    }

    /// <summary>Gives every listed child no parent, in list order, then empties the list.</summary>
    public void DetachChildren()
    {
        foreach (var child in childrenToDetach)
        {
            if (child is { IsDestroyed: false })
            {
                child.SetParent(null, true);
            }
        }

        childrenToDetach.Clear();
    }

    public void CleanUp() => childrenToDetach.Clear();
}
