using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Effects;

/// <summary>
/// A decal: a flat square of its material's colour (alpha included, so fading the alpha fades the decal) in the
/// object's local XY plane, drawn <see cref="offset"/> metres along the object's forward axis (away from the surface
/// it lies on) so that it does not flicker into the surface. Its corners are the vertices of <see cref="mesh"/>;
/// the object's scale stretches them. Drawn through the batched geometry of the renderer. Main thread.
/// </summary>
[ContentType]
public sealed class DecalProjector : Component, IGeometrySource
{
    private Vector2 sizeValue = Vector2.One;

    /// <summary>The material; its colour ("_Color") is what the decal shows.</summary>
    public RenderMaterial material { get; set; } = new();

    /// <summary>The material's colour, alpha included.</summary>
    [ContentIgnore]
    public Color color
    {
        get => material.color;
        set => material.color = value;
    }

    /// <summary>Width and height of the square in local units.</summary>
    public Vector2 size
    {
        get => sizeValue;
        set
        {
            sizeValue = value;
            mesh.Resize(value);
        }
    }

    /// <summary>Metres along the forward axis between the surface and the drawn square.</summary>
    public float offset { get; set; } = 0.01f;

    /// <summary>The square's mesh: its four corners in local space.</summary>
    [ContentIgnore]
    public QuadMesh mesh { get; } = new(Vector2.One);

    int ISlotted.Slot { get; set; } = -1;

    /// <summary>Corner 0 to 3 in world space, on the drawn square.</summary>
    public Vector3 WorldCorner(int index) => Transform.TransformPoint(mesh.GetVertex(index)) + (Transform.Forward * offset);

    void IGeometrySource.AppendGeometry(RenderFrame frame)
    {
        var colour = material.color;
        if (!(colour.A > 0f))
        {
            return;
        }

        var matrix = Transform.LocalToWorldMatrix;
        var lift = Transform.Forward * offset;
        ref var quad = ref frame.Quads.Add();
        quad.A = Vector3.Transform(mesh.GetVertex(0), matrix) + lift;
        quad.B = Vector3.Transform(mesh.GetVertex(1), matrix) + lift;
        quad.C = Vector3.Transform(mesh.GetVertex(2), matrix) + lift;
        quad.D = Vector3.Transform(mesh.GetVertex(3), matrix) + lift;
        quad.Color = colour;
        quad.LayerBit = 1 << SceneObject.Layer;
    }

    protected override void OnEnable() => Loop.RenderWorld.GeometrySources.Add(this);

    protected override void OnDisable() => Loop.RenderWorld.GeometrySources.Remove(this);
}
