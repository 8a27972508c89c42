using System.Collections.Concurrent;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// Questions about the components' declared requirements (<see cref="RequireComponentAttribute"/>): whether a
/// component type depends on another, and whether a component can be taken off an object. Main thread for the
/// object form; the type form is pure.
/// </summary>
public static class ComponentDependencyExtensions
{
    private static readonly ConcurrentDictionary<Type, Type[]> FirstRequired = new();

    /// <summary>
    /// Whether the component type depends on the required type: false when it declares no requirement; otherwise
    /// true when the first type of some declaration is the required type or a base of it (a declaration names up
    /// to three types; only its first counts).
    /// </summary>
    public static bool Requires(this Type componentType, Type requiredType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        ArgumentNullException.ThrowIfNull(requiredType);
        var firsts = FirstRequired.GetOrAdd(componentType, static t => t
            .GetCustomAttributes(typeof(RequireComponentAttribute), inherit: true)
            .Cast<RequireComponentAttribute>()
            .Where(a => a.Types.Count > 0)
            .Select(a => a.Types[0])
            .ToArray());
        foreach (var first in firsts)
        {
            if (first.IsAssignableFrom(requiredType))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Whether a component of <paramref name="componentType"/> can be taken off the object: false for no object,
    /// and false while some component of the object <see cref="Requires"/> that type.
    /// </summary>
    public static bool CanDestroy(this SceneObject? sceneObject, Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (sceneObject is null)
        {
            return false;
        }

        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].GetType().Requires(componentType))
            {
                return false;
            }
        }

        return true;
    }
}
