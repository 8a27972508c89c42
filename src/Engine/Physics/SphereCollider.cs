using System.Numerics;
using Engine.Assets;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A sphere of <see cref="Radius"/> around <see cref="Center"/>; the largest axis of the world scale scales the
/// radius. Main thread.
/// </summary>
[ContentType]
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    /// <summary>Centre of the sphere in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            GeometryChanged();
        }
    }

    /// <summary>Radius in the object's local space (0.5 by default).</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            GeometryChanged();
        }
    }

    internal override void CreateShapes(in ShapePlacement placement, bool dynamicBody, List<RigidBodyShape> results)
    {
        var scaled = MathF.Max(MathF.Abs(radius) * MaxAbs(placement.Scale), MinimumExtent);
        var offset = placement.ToBody(center);
        if (offset == Vector3.Zero)
        {
            if (TakeSpareCentred<ColliderSphereShape>() is { } kept)
            {
                kept.Radius = scaled;
                results.Add(kept);
                return;
            }

            results.Add(new ColliderSphereShape(this, scaled));
            return;
        }

        if (TakeSparePlaced<SphereShape>(out var sphere) is { } placed)
        {
            sphere.Radius = scaled;
            placed.Translation = offset;
            placed.Transformation = JMatrix.Identity;
            results.Add(placed);
            return;
        }

        results.Add(new ColliderShape(this, new SphereShape(scaled), offset, JMatrix.Identity));
    }
}
