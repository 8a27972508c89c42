using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// Editing-tool data: the type names of the components a tool removes from this object. Nothing happens while the
/// game runs; <see cref="RemoveComponents"/> is the tool's action. Main thread.
/// </summary>
[ContentType]
public sealed class ComponentRemover : Component
{
    /// <summary>The type names (short names, such as "Rigidbody") of the components to remove.</summary>
    public List<string> componentNames = [];

    /// <summary>
    /// The tool's action: each component of a listed type goes (at the end of the frame), unless another component
    /// of the object requires its type (<see cref="ComponentDependencyExtensions.CanDestroy"/>); the transform and
    /// this remover stay. Answers how many go.
    /// </summary>
    public int RemoveComponents()
    {
        int removed = 0;
        var components = new List<Component>();
        SceneObject.GetComponents(components);
        foreach (var component in components)
        {
            var type = component.GetType();
            if (component is Transform || ReferenceEquals(component, this) || !componentNames.Contains(type.Name) || !SceneObject.CanDestroy(type))
            {
                continue;
            }

            Destroy(component);
            removed++;
        }

        return removed;
    }
}
