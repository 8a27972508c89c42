using Engine.Assets;
using Engine.Characters;
using Engine.Instancing;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// Bakes every skinned mesh of a character into one mesh through the mesh combiner on the same object: on its first
/// frame it gathers the skinned meshes below the object and combines them (<see cref="Restore"/>);
/// <see cref="Remove"/> takes one part out of the baked mesh again. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class BakedSkinningMeshManager : Component
{
    private MeshCombiner? combiner;

    /// <summary>Authoring aid: the part <see cref="DebugDoRemove"/> takes out.</summary>
    public SkinnedMeshRenderer? DebugRemovePart { get; set; }

    /// <summary>Every skinned mesh below the object, gathered on the first frame.</summary>
    [ContentIgnore]
    public List<SkinnedMeshRenderer> AllParts { get; } = [];

    /// <summary>The scene objects of <see cref="AllParts"/>, in the same order.</summary>
    [ContentIgnore]
    public List<SceneObject> AllPartsGO { get; } = [];

    /// <summary>The instance id to take out, reused by each <see cref="Remove"/>.</summary>
    [ContentIgnore]
    public int[] toRemoves { get; } = new int[1];

    /// <summary>Combines every gathered part again (their own renderers off) and applies the baked mesh.</summary>
    public void Restore()
    {
        if (combiner is null)
        {
            return;
        }

        AllPartsGO.Clear();
        foreach (var part in AllParts)
        {
            AllPartsGO.Add(part.SceneObject);
        }

        combiner.AddObjects(AllPartsGO, true);
        combiner.Apply();
    }

    /// <summary>Takes the renderer's object out of the baked mesh and applies it.</summary>
    public void Remove(Component renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (combiner is null)
        {
            return;
        }

        toRemoves[0] = renderer.SceneObject.InstanceId;
        combiner.DeleteObjects(toRemoves, true);
        combiner.Apply();
    }

    /// <summary>Authoring aid: removes <see cref="DebugRemovePart"/>.</summary>
    public void DebugDoRemove()
    {
        if (DebugRemovePart is not null)
        {
            Remove(DebugRemovePart);
        }
    }

    protected override void Start()
    {
        combiner = GetComponent<MeshCombiner>();
        SceneObject.GetComponentsInChildren(AllParts, true);
        combiner?.ClearMesh();
        Restore();
    }
}
