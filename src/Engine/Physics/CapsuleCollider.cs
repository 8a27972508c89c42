using System.Numerics;
using Engine.Assets;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A capsule around <see cref="Center"/>: a cylinder with half-spheres at both ends, <see cref="Height"/> long in
/// all along the local axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z). Main thread.
/// </summary>
[ContentType]
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    /// <summary>Centre of the capsule in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            GeometryChanged();
        }
    }

    /// <summary>Radius of the capsule (0.5 by default).</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            GeometryChanged();
        }
    }

    /// <summary>Total length from tip to tip (2 by default); never less than the diameter.</summary>
    public float Height
    {
        get => height;
        set
        {
            height = value;
            GeometryChanged();
        }
    }

    /// <summary>The local axis of the capsule: 0 for X, 1 for Y (the default), 2 for Z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            direction = Math.Clamp(value, 0, 2);
            GeometryChanged();
        }
    }

    internal override void CreateShapes(in ShapePlacement placement, bool dynamicBody, List<RigidBodyShape> results)
    {
        var scale = Vector3.Abs(placement.Scale);
        float axisScale;
        float sideScale;
        Quaternion axisTurn;
        switch (direction)
        {
            case 0:
                axisScale = scale.X;
                sideScale = MathF.Max(scale.Y, scale.Z);
                axisTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                break;
            case 2:
                axisScale = scale.Z;
                sideScale = MathF.Max(scale.X, scale.Y);
                axisTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                axisScale = scale.Y;
                sideScale = MathF.Max(scale.X, scale.Z);
                axisTurn = Quaternion.Identity;
                break;
        }

        var r = MathF.Max(MathF.Abs(radius) * sideScale, MinimumExtent);
        var length = MathF.Max(MathF.Abs(height) * axisScale - (2f * r), 0f);
        var offset = placement.ToBody(center);
        var rotation = placement.Rotation * axisTurn;
        if (offset == Vector3.Zero && rotation.IsIdentity)
        {
            if (TakeSpareCentred<ColliderCapsuleShape>() is { } kept)
            {
                kept.Radius = r;
                kept.Length = length;
                results.Add(kept);
                return;
            }

            results.Add(new ColliderCapsuleShape(this, r, length));
            return;
        }

        var turn = JMatrix.CreateFromQuaternion(rotation);
        if (TakeSparePlaced<CapsuleShape>(out var capsule) is { } placed)
        {
            capsule.Radius = r;
            capsule.Length = length;
            placed.Translation = offset;
            placed.Transformation = turn;
            results.Add(placed);
            return;
        }

        results.Add(new ColliderShape(this, new CapsuleShape(r, length), offset, turn));
    }
}
