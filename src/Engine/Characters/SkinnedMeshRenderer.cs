using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>
/// Stand-in for a character's skinned mesh: the networked props show and hide it and use its transform as a fallback
/// hit point, and a player's body measures its height from the meshes' world bounds. Skinned meshes are not drawn
/// yet. Main thread.
/// </summary>
[ContentType]
public sealed class SkinnedMeshRenderer : Component
{
    /// <summary>The mesh's size around its object, in local units (authored until meshes are skinned).</summary>
    public System.Numerics.Vector3 localBoundsSize;

    /// <summary>Whether the mesh keeps its skinning up to date while no camera sees it (kept for the set-up tools; meshes are not skinned yet).</summary>
    public bool updateWhenOffscreen;

    /// <summary>The mesh's world bounds: its local size scaled by the object's world scale, centred on the object.</summary>
    public Bounds bounds => new(Transform.Position, localBoundsSize * Transform.LossyScale);
}
