namespace Engine.Rendering;

/// <summary>
/// How a <see cref="MeshRenderer"/> takes part in a frame. The engine casts no shadows of meshes yet (only the
/// <see cref="BlobShadow"/> blobs), so a renderer that only casts shadows draws nothing; a culler hides blocks this way
/// so that they keep their place in the light once shadows are drawn.
/// </summary>
public enum ShadowCastingMode
{
    /// <summary>Drawn, and casting shadows.</summary>
    On = 1,

    /// <summary>Not drawn; casting shadows only.</summary>
    ShadowsOnly = 3,
}
