namespace Engine;

/// <summary>
/// Draws one of the built-in meshes at its object's transform, in a flat colour lit by the scene's lights, plus
/// an emission colour that glows without light. A colour with alpha below 1 is drawn see-through, after the solid
/// meshes. Properties are read when the frame is drawn; set them on the main thread in any lifecycle step.
/// </summary>
[ContentType]
public sealed class MeshRenderer : Component, ISlotted
{
    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Cube;

    /// <summary>The surface colour, lit by the lights.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Colour added regardless of light; black (none) by default.</summary>
    public Color Emission { get; set; } = Color.Black;

    int ISlotted.Slot { get; set; } = -1;

    protected override void OnEnable() => Loop.RenderWorld.MeshRenderers.Add(this);

    protected override void OnDisable() => Loop.RenderWorld.MeshRenderers.Remove(this);
}
