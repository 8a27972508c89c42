using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;
using QFT;

namespace Quillfrost.Core;

/// <summary>
/// Editing-tool data: a tool gives each collider of <see cref="source"/> an object of its own under
/// <see cref="targetRoot"/>, named <see cref="newObjName"/> + <see cref="namePostfix"/> + a running
/// <see cref="counter"/>. Nothing happens while the game runs; <see cref="CopyColliders"/> is the tool's action.
/// Main thread.
/// </summary>
[ContentType]
public sealed class CopyDuplicatedColliderToOwnObj : Component
{
    /// <summary>The object whose colliders are copied; this one when unset.</summary>
    public SceneObject? source;

    /// <summary>Where the new objects go; this object's transform when unset.</summary>
    public Transform? targetRoot;

    public string newObjName = "collider";

    public string namePostfix = "_";

    /// <summary>The number the next new object's name ends in; it grows by one per object.</summary>
    public int counter;

    /// <summary>
    /// The tool's action: for each collider of the source, a new object under the target root at the source's world
    /// pose and scale with a copy of the collider (<see cref="ComponentExtensions.GetCopyOf{T}"/>). Answers the new
    /// objects, in the source's order.
    /// </summary>
    public List<SceneObject> CopyColliders()
    {
        var from = source ?? SceneObject;
        var root = targetRoot ?? Transform;
        var made = new List<SceneObject>();
        var colliders = new List<Collider>();
        from.GetComponents(colliders);
        foreach (var collider in colliders)
        {
            var copy = new SceneObject(newObjName + namePostfix + counter.ToString(System.Globalization.CultureInfo.InvariantCulture), SceneObject.Scene);
            counter++;
            copy.Transform.SetParent(root, keepWorldPose: false);
            copy.Transform.SetPositionAndRotation(from.Transform.Position, from.Transform.Rotation);
            copy.Transform.LocalScale = from.Transform.LossyScale;
            copy.AddComponent(collider.GetType()).GetCopyOf(collider);
            made.Add(copy);
        }

        return made;
    }
}
