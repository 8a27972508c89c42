using Engine.Assets;
using Engine.Runtime;
using QFT;

namespace Quillfrost.Core;

/// <summary>
/// Editing-tool data: which of its object's components a tool copies onto <see cref="target"/> (all with
/// <see cref="copyAll"/>, else those whose type is named in <see cref="componentNames"/>). Nothing happens while the
/// game runs; <see cref="CopyComponents"/> is the tool's action. Main thread.
/// </summary>
[ContentType]
public sealed class ComponentCopier : Component
{
    /// <summary>Copy every component of the object (its transform and this copier aside).</summary>
    public bool copyAll;

    /// <summary>The type names (short names, such as "BoxCollider") of the components to copy.</summary>
    public List<string> componentNames = [];

    /// <summary>The object that receives the copies; none copies nothing.</summary>
    public SceneObject? target;

    /// <summary>
    /// The tool's action: each chosen component gets a copy on <see cref="target"/> (a new component of its type
    /// taking its state, <see cref="ComponentExtensions.GetCopyOf{T}"/>), in the object's order. Answers how many.
    /// </summary>
    public int CopyComponents()
    {
        if (target is null || ReferenceEquals(target, SceneObject))
        {
            return 0;
        }

        int copied = 0;
        var components = new List<Component>();
        SceneObject.GetComponents(components);
        foreach (var component in components)
        {
            if (component is Transform || ReferenceEquals(component, this) || !(copyAll || componentNames.Contains(component.GetType().Name)))
            {
                continue;
            }

            target.AddComponent(component.GetType()).GetCopyOf(component);
            copied++;
        }

        return copied;
    }
}
