using System.Numerics;
using Engine.Effects;
using Engine.Rendering;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// What the decal manager keeps of a placed decal object: how it fades (its projector's colour, its renderer's
/// material colour, or neither), the mesh whose first four vertices are its corners, the surface it lies on (which
/// decides whether it shows and, on a moving surface, where it is), and the number of its latest placement or removal. Entries of the manager's lists carry that number, so an entry made before the pooled object
/// was returned (and perhaps placed again) is told from the current placement and dropped unacted.
/// </summary>
public sealed class DecalData
{
    public ProjectorData? pd;

    public DefaultFadeData? dfd;

    public MeshRenderer? renderer;

    /// <summary>The corners of a projector's square, when the decal is one.</summary>
    public QuadMesh? quad;

    /// <summary>The decal's editable mesh, when its corners come from a mesh filter instead.</summary>
    public EditableMesh? meshFilter;

    /// <summary>Raised at each placement and each return to the pool.</summary>
    public int generation;

    /// <summary>The transform the decal lies on (the hit one), or none; it is never the decal's parent.</summary>
    internal Transform? surface;

    /// <summary>The renderer that draws the surface, or none (the decal then shows while the surface is active).</summary>
    internal MeshRenderer? surfaceRenderer;

    /// <summary>Whether the decal follows the surface (it moves), keeping the pose relative to it of its placement.</summary>
    internal bool followSurface;

    internal Vector3 localPosition;

    internal Quaternion localRotation = Quaternion.Identity;

    /// <summary>The decal's own drawing part is off while its surface does not draw.</summary>
    internal bool hidden;

    /// <summary>The decal's GPU-instanced part, told of each move, or none.</summary>
    internal GPUInstancedDecal? instanced;

    /// <summary>Whether the decal has a mesh of four corners or more to test.</summary>
    public bool HasMesh => quad is not null || meshFilter is { vertexCount: >= 4 };

    /// <summary>Corner 0 to 3 in the decal mesh's local space.</summary>
    public Vector3 Corner(int index) => quad is not null ? quad.GetVertex(index) : meshFilter!.GetVertex(index);
}

/// <summary>A decal drawn by a projector, and the colour property it fades.</summary>
public sealed record ProjectorData(DecalProjector projector, int colorPropertyId);

/// <summary>The fade of a decal that has neither projector nor renderer.</summary>
public sealed class DefaultFadeData
{
    public float fade = 1f;
}

/// <summary>A decal waiting for a corner test or its removal: the object, its corner overlap, its game time of placement, and its placement number.</summary>
public readonly record struct DecalToCheckLater(SceneObject Decal, float CornerOverlap, float TimeOfBirth, int Generation);
