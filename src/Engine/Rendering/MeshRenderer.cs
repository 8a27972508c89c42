using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// Draws one of the built-in meshes at its object's transform with its materials: the first material's colour, lit
/// by the scene's lights, plus an emission colour that glows without light (the first material's, plus each
/// further material's emission times its strength float, so an appended effect skin shows). A colour with alpha
/// below 1 is drawn see-through, after the solid meshes. Properties are read when the frame is drawn; set them on
/// the main thread in any lifecycle step.
/// </summary>
[ContentType]
public sealed class MeshRenderer : Component, ISlotted
{
    private List<RenderMaterial> materials = [new RenderMaterial()];

    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Cube;

    /// <summary>Whether the mesh is drawn or only casts shadows (then nothing is drawn; see <see cref="ShadowCastingMode"/>).</summary>
    public ShadowCastingMode ShadowCasting { get; set; } = ShadowCastingMode.On;

    /// <summary>The materials in order; the first is the surface, the others are appended effect layers.</summary>
    public List<RenderMaterial> Materials
    {
        get => materials;
        set => materials = value is { Count: > 0 } ? value : [new RenderMaterial()];
    }

    /// <summary>The first material (made when the list is empty); setting it replaces the first.</summary>
    [ContentIgnore]
    public RenderMaterial Material
    {
        get => First();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (materials.Count == 0)
            {
                materials.Add(value);
            }
            else
            {
                materials[0] = value;
            }
        }
    }

    /// <summary>The materials as a new array; setting one replaces the list (the materials themselves are shared).</summary>
    [ContentIgnore]
    public RenderMaterial[] SharedMaterials
    {
        get => [.. materials];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            materials = value.Length > 0 ? [.. value] : [new RenderMaterial()];
        }
    }

    /// <summary>The surface colour: the first material's, lit by the lights.</summary>
    public Color Color
    {
        get => materials.Count > 0 ? materials[0].color : Color.White;
        set => First().color = value;
    }

    /// <summary>
    /// Colour added regardless of light: the first material's emission plus each appended material's emission times
    /// its strength float. Setting it sets the first material's emission.
    /// </summary>
    public Color Emission
    {
        get
        {
            if (materials.Count == 0)
            {
                return Color.Black;
            }

            var e = materials[0].emission;
            for (var i = 1; i < materials.Count; i++)
            {
                var added = materials[i].AppendedEmission();
                e = new Color(e.R + added.R, e.G + added.G, e.B + added.B, e.A);
            }

            return e;
        }

        set => First().emission = value;
    }

    /// <summary>The mesh's box in world space (its object's turn and scale included).</summary>
    public Bounds Bounds
    {
        get
        {
            var half = Mesh switch
            {
                PrimitiveMesh.Plane => new Vector3(5f, 0f, 5f),
                PrimitiveMesh.Capsule or PrimitiveMesh.Cylinder => new Vector3(0.5f, 1f, 0.5f),
                _ => new Vector3(0.5f),
            };
            var matrix = Transform.LocalToWorldMatrix;
            var centre = Vector3.Transform(Vector3.Zero, matrix);
            var extent = new Vector3(
                (MathF.Abs(matrix.M11) * half.X) + (MathF.Abs(matrix.M21) * half.Y) + (MathF.Abs(matrix.M31) * half.Z),
                (MathF.Abs(matrix.M12) * half.X) + (MathF.Abs(matrix.M22) * half.Y) + (MathF.Abs(matrix.M32) * half.Z),
                (MathF.Abs(matrix.M13) * half.X) + (MathF.Abs(matrix.M23) * half.Y) + (MathF.Abs(matrix.M33) * half.Z));
            return new Bounds(centre, extent * 2f);
        }
    }

    int ISlotted.Slot { get; set; } = -1;

    protected override void OnEnable() => Loop.RenderWorld.MeshRenderers.Add(this);

    protected override void OnDisable() => Loop.RenderWorld.MeshRenderers.Remove(this);

    private RenderMaterial First()
    {
        if (materials.Count == 0)
        {
            materials.Add(new RenderMaterial());
        }

        return materials[0];
    }
}
