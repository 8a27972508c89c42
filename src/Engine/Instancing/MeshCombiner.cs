using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Instancing;

/// <summary>
/// Bakes the mesh renderers of several objects into one mesh drawn with this object: <see cref="AddObjects"/> and
/// <see cref="DeleteObjects"/> choose the objects, <see cref="Apply"/> takes each one's renderers (their meshes,
/// colours and poses relative to this object, from then on moving with it) and, when asked, switches those renderers
/// off. The parts are drawn in the frame's mesh list after the mesh renderers. Skinned meshes are taken but, as
/// everywhere for now, not drawn. Main thread.
/// </summary>
[ContentType]
public sealed class MeshCombiner : Component, IMeshSource
{
    private readonly List<SceneObject> objects = [];
    private readonly List<Part> parts = [];
    private bool disableOnApply = true;

    /// <summary>The parts of the combined mesh (one per renderer taken).</summary>
    public int partCount => parts.Count;

    /// <summary>The objects chosen for the combined mesh.</summary>
    public IReadOnlyList<SceneObject> combinedObjects => objects;

    int ISlotted.Slot { get; set; } = -1;

    /// <summary>Empties the combined mesh and the chosen objects (their renderers stay as they are).</summary>
    public void ClearMesh()
    {
        objects.Clear();
        parts.Clear();
    }

    /// <summary>Chooses more objects; <see cref="Apply"/> bakes them, switching their renderers off when <paramref name="disableRenderers"/>.</summary>
    public void AddObjects(IEnumerable<SceneObject> added, bool disableRenderers = true)
    {
        ArgumentNullException.ThrowIfNull(added);
        foreach (var obj in added)
        {
            if (obj is not null && !objects.Contains(obj))
            {
                objects.Add(obj);
            }
        }

        disableOnApply = disableRenderers;
    }

    /// <summary>Drops the objects with these instance ids; <see cref="Apply"/> bakes the rest again. Their renderers stay off when <paramref name="disableRenderers"/>.</summary>
    public void DeleteObjects(ReadOnlySpan<int> instanceIds, bool disableRenderers = true)
    {
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            if (instanceIds.Contains(objects[i].InstanceId))
            {
                if (!disableRenderers)
                {
                    foreach (var component in objects[i].Components)
                    {
                        if (component is MeshRenderer renderer)
                        {
                            renderer.Enabled = true;
                        }
                    }
                }

                objects.RemoveAt(i);
            }
        }
    }

    /// <summary>Bakes the chosen objects' mesh renderers into the combined mesh.</summary>
    public void Apply()
    {
        parts.Clear();
        var toLocal = Transform.WorldToLocalMatrix;
        foreach (var obj in objects)
        {
            if (obj.IsDestroyed)
            {
                continue;
            }

            foreach (var component in obj.Components)
            {
                if (component is not MeshRenderer renderer)
                {
                    continue;
                }

                parts.Add(new Part(renderer.Mesh, renderer.Transform.LocalToWorldMatrix * toLocal, renderer.Color, renderer.Emission, obj.Layer));
                if (disableOnApply)
                {
                    renderer.Enabled = false;
                }
            }
        }
    }

    void IMeshSource.AppendMeshes(RenderFrame frame)
    {
        var toWorld = Transform.LocalToWorldMatrix;
        foreach (var part in parts)
        {
            ref var draw = ref frame.Meshes.Add();
            draw.Mesh = part.Mesh;
            draw.World = part.Relative * toWorld;
            draw.Color = part.Color;
            draw.Emission = part.Emission;
            draw.LayerBit = 1 << part.Layer;
        }
    }

    protected override void OnEnable() => Loop.RenderWorld.MeshSources.Add(this);

    protected override void OnDisable() => Loop.RenderWorld.MeshSources.Remove(this);

    private readonly record struct Part(PrimitiveMesh Mesh, Matrix4x4 Relative, Color Color, Color Emission, int Layer);
}
