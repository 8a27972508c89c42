using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>
/// The named mount points of a character or item. <see cref="Connect"/> holds a child object (the owner of the
/// child point) so that its point sits on the parent's point, moving and turning with it: it is placed at once and
/// again each frame after all updates, its rigid body kept kinematic meanwhile. <see cref="Disconnect"/> lets it go
/// where it is, its body as it was. Main thread.
/// </summary>
[ContentType]
public sealed class MountPoints : Component
{
    public List<MountPoint> items = [];

    /// <summary>The first mount point of that name, or none.</summary>
    public MountPoint? GetMountPoint(string name)
    {
        foreach (var point in items)
        {
            if (point is not null && string.Equals(point.name, name, StringComparison.Ordinal))
            {
                point.owner ??= SceneObject;
                return point;
            }
        }

        return null;
    }

    /// <summary>
    /// Holds the child point's owner at the parent point (dropping an earlier connection of the child). Answers false,
    /// changing nothing, when either point is missing or has no owner, or both are the same. Main thread.
    /// </summary>
    public static bool Connect(MountPoint? child, MountPoint? parent)
    {
        if (child is null || parent is null || ReferenceEquals(child, parent) || child.owner is not { IsDestroyed: false } owner
            || parent.AnchorTransform is null || ReferenceEquals(owner, parent.owner))
        {
            return false;
        }

        Disconnect(child);
        child.parentMountPoint = parent;
        parent.childMountPoints.Add(child);
        if (owner.GetComponent<Rigidbody>() is { IsKinematic: false } body)
        {
            child.WasDynamic = true;
            body.IsKinematic = true;
        }

        CharacterSystem.For(EngineLoop.Current).Hold(child);
        Place(child);
        return true;
    }

    /// <summary>Connects this set's point of that name to the parent set's point of that name; false when either is missing. Main thread.</summary>
    public bool ConnectMountPoints(string childPoint, MountPoints parentSet, string parentPoint)
    {
        ArgumentNullException.ThrowIfNull(parentSet);
        return Connect(GetMountPoint(childPoint), parentSet.GetMountPoint(parentPoint));
    }

    /// <summary>Lets the child go where it is, its body dynamic again if it was; false when the point is missing or not connected. Main thread.</summary>
    public static bool Disconnect(MountPoint? child)
    {
        if (child?.parentMountPoint is not { } parent)
        {
            return false;
        }

        parent.childMountPoints.Remove(child);
        child.parentMountPoint = null;
        CharacterSystem.For(EngineLoop.Current).Release(child);
        if (child.WasDynamic && child.owner is { IsDestroyed: false } owner && owner.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = false;
        }

        child.WasDynamic = false;
        return true;
    }

    /// <summary>Puts the child's owner where its point meets its parent point; a parent gone lets the child go.</summary>
    internal static void Place(MountPoint child)
    {
        if (child.parentMountPoint?.AnchorTransform is not { } at || child.owner is not { IsDestroyed: false } owner)
        {
            Disconnect(child);
            return;
        }

        var root = owner.Transform;
        var own = child.AnchorTransform ?? root;
        var turn = Quaternion.Normalize(at.Rotation * Quaternion.Conjugate(Quaternion.Conjugate(root.Rotation) * own.Rotation));
        var offset = Vector3.Transform(root.InverseTransformPoint(own.Position) * root.LossyScale, turn);
        root.SetPositionAndRotation(at.Position - offset, turn);
    }

    protected override void Awake()
    {
        foreach (var point in items)
        {
            if (point is not null)
            {
                point.owner ??= SceneObject;
            }
        }
    }
}
