using Engine.Runtime;

namespace Quillfrost.Core;

public static partial class Utls
{
    /// <summary>Sets every object of the list active or inactive (none entries are skipped); main thread.</summary>
    public static void ChangeActivation(IReadOnlyList<SceneObject?> objects, bool activate)
    {
        ArgumentNullException.ThrowIfNull(objects);
        for (var i = 0; i < objects.Count; i++)
        {
            objects[i]?.SetActive(activate);
        }
    }

    /// <summary>
    /// Sets the object's layer and, with <paramref name="includeChildren"/>, that of every object below it,
    /// inactive ones included; main thread.
    /// </summary>
    public static void SetLayer(SceneObject sceneObject, int layer, bool includeChildren)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        sceneObject.Layer = layer;
        if (!includeChildren)
        {
            return;
        }

        var transform = sceneObject.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            SetLayer(transform.GetChild(i).SceneObject, layer, true);
        }
    }
}
