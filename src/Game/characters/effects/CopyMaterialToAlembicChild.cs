using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// A tool for cached-animation objects: copies the materials of each mesh renderer under <see cref="source"/> onto
/// every mesh renderer under this object whose name contains the source renderer's name. Nothing in the game calls
/// it. Content type; main thread.
/// </summary>
[ContentType]
public sealed class CopyMaterialToAlembicChild : Component
{
    public SceneObject? source;

    public void Copy()
    {
        if (source is null)
        {
            return;
        }

        var from = new List<MeshRenderer>();
        var to = new List<MeshRenderer>();
        source.GetComponentsInChildren(from, includeInactive: true);
        SceneObject.GetComponentsInChildren(to, includeInactive: true);
        foreach (var original in from)
        {
            foreach (var target in to)
            {
                if (target.SceneObject.Name.Contains(original.SceneObject.Name, StringComparison.Ordinal))
                {
                    target.SharedMaterials = original.SharedMaterials;
                }
            }
        }
    }
}
