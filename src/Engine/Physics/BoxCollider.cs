using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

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
            results.Add(new ColliderBoxShape(this, extent));
            return;
        }

        results.Add(new ColliderShape(this, new BoxShape(extent), offset, JMatrix.CreateFromQuaternion(placement.Rotation)));
    }
}
