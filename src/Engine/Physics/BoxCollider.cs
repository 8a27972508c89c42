using System.Numerics;
using Engine.Assets;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local space. Main thread.</summary>
[ContentType]
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            GeometryChanged();
        }
    }

    /// <summary>Full size of the box in the object's local space (1 on each axis by default).</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            GeometryChanged();
        }
    }

    internal override void CreateShapes(in ShapePlacement placement, bool dynamicBody, List<RigidBodyShape> results)
    {
        var scaled = Vector3.Abs(size * placement.Scale);
        var extent = Vector3.Max(scaled, new Vector3(MinimumExtent));
        var offset = placement.ToBody(center);
        if (offset == Vector3.Zero && placement.Rotation.IsIdentity)
        {
            if (TakeSpareCentred<ColliderBoxShape>() is { } kept)
            {
                kept.Size = extent;
                results.Add(kept);
                return;
            }

            results.Add(new ColliderBoxShape(this, extent));
            return;
        }

        var turn = JMatrix.CreateFromQuaternion(placement.Rotation);
        if (TakeSparePlaced<BoxShape>(out var box) is { } placed)
        {
            box.Size = extent;
            placed.Translation = offset;
            placed.Transformation = turn;
            results.Add(placed);
            return;
        }

        results.Add(new ColliderShape(this, new BoxShape(extent), offset, turn));
    }
}
