using System.Numerics;
using Engine.Logging;

namespace Engine.Runtime;

public sealed partial class Transform
{
    private readonly List<Transform> children = [];

    /// <summary>The parent transform, or none for a root; main thread.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>The top of this transform's hierarchy (itself for a root); main thread.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    /// <summary>Number of direct children; main thread.</summary>
    public int ChildCount => children.Count;

    /// <summary>The direct child at a sibling index; main thread.</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Re-parents this transform. With <paramref name="keepWorldPose"/> the world position, rotation and (as far
    /// as a rotated parent allows) scale stay; otherwise the local values stay. None makes it a root of its scene.
    /// A child moves into its new parent's scene. Refuses (with an error logged) a parent inside its own subtree.
    /// The transform becomes the last sibling. Main thread.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent || IsDestroyed)
        {
            return;
        }

        if (parent is not null && (parent == this || parent.IsChildOf(this)))
        {
            Log.Error($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
            return;
        }

        if (parent is not null && parent.IsDestroyed)
        {
            Log.Error($"Cannot parent '{Name}' under the destroyed '{parent.Name}'.");
            return;
        }

        var worldPosition = Vector3.Zero;
        var worldRotation = Quaternion.Identity;
        var worldScale = Vector3.One;
        if (keepWorldPose)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        var sceneObject = SceneObject;
        if (Parent is null)
        {
            sceneObject.Scene.RemoveRoot(sceneObject);
        }
        else
        {
            // From the end: children leave most often in the reverse order they came (a pooled level handed back).
            Parent.children.RemoveAt(Parent.children.LastIndexOf(this));
        }

        Parent = parent;
        if (parent is null)
        {
            sceneObject.Scene.AddRoot(sceneObject);
        }
        else
        {
            parent.children.Add(this);
            Loop.Scenes.AssignScene(sceneObject, parent.SceneObject.Scene);
        }

        if (keepWorldPose)
        {
            if (parent is null)
            {
                localPosition = worldPosition;
                localRotation = worldRotation;
                localScale = worldScale;
            }
            else
            {
                localPosition = parent.InverseTransformPoint(worldPosition);
                localRotation = Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
                var parentScale = parent.LossyScale;
                localScale = new Vector3(
                    SafeDivide(worldScale.X, parentScale.X),
                    SafeDivide(worldScale.Y, parentScale.Y),
                    SafeDivide(worldScale.Z, parentScale.Z));
            }
        }

        worldDirty = false;
        Touch();
        Loop.Lifecycle.RefreshActivation(sceneObject);
    }

    /// <summary>Whether this transform is <paramref name="ancestor"/> or lies below it; main thread.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; t is not null; t = t.Parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Index among its siblings (the scene's roots for a root); main thread.</summary>
    public int GetSiblingIndex() => Parent is null ? SceneObject.Scene.RootList.IndexOf(SceneObject) : Parent.children.IndexOf(this);

    /// <summary>Moves this transform to a sibling index, clamped to the valid range; main thread.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            SceneObject.Scene.MoveRoot(SceneObject, index);
            return;
        }

        var list = Parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Moves this transform to the first place among its siblings; main thread.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves this transform to the last place among its siblings; main thread.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// The direct child with that name, or a descendant by a path of names separated by '/'; none when absent.
    /// The first match in sibling order wins at each step. Main thread.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        var rest = path.AsSpan();
        while (true)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (part.SequenceEqual(child.SceneObject.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            if (slash < 0)
            {
                return next;
            }

            current = next;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Detaches a destroyed transform from its parent; the lifecycle calls it.</summary>
    internal void DetachForDestroy()
    {
        if (Parent is not null)
        {
            Parent.children.Remove(this);
            Parent = null;
        }
    }

    internal List<Transform> ChildList => children;

    private static float SafeDivide(float value, float by) => MathF.Abs(by) < 1e-12f ? value : value / by;
}
