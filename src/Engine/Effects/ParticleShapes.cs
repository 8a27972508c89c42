using System.Numerics;
using Engine.Physics;
using Engine.Random;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// Where a new particle is born and which way it heads, in world space, from a system's shape module: the shapes
/// around the system's object (turned and scaled with it), or the surface of a mesh renderer's built-in mesh or of
/// a skinned mesh's bounds. Main thread.
/// </summary>
internal static class ParticleShapes
{
    public static void Sample(ParticleSystem system, RandomSource random, out Vector3 point, out Vector3 direction)
    {
        var shape = system.shape;
        var transform = system.Transform;
        if (!shape.enabled)
        {
            point = transform.Position;
            direction = transform.Forward;
            return;
        }

        switch (shape.shapeType)
        {
            case ParticleSystemShapeType.MeshRenderer when shape.meshRenderer is { } renderer:
                OnMesh(renderer, random, out point, out direction);
                break;
            case ParticleSystemShapeType.SkinnedMeshRenderer when shape.skinnedMeshRenderer is { } skinned:
                OnBox(skinned.bounds, random, out point, out direction);
                break;
            case ParticleSystemShapeType.MeshRenderer or ParticleSystemShapeType.SkinnedMeshRenderer:
                // No renderer set: the particle starts at the object, as with the shape off.
                point = transform.Position;
                direction = transform.Forward;
                break;
            default:
                Around(shape, random, out var local, out var heading);
                point = transform.TransformPoint(local + shape.position);
                direction = transform.TransformDirection(heading);
                break;
        }

        if (shape.randomDirectionAmount > 0f)
        {
            var spread = EngineRandom.InsideSphere(random);
            direction = Vector3.Lerp(direction, spread.LengthSquared() > 1e-8f ? Vector3.Normalize(spread) : direction, Math.Clamp(shape.randomDirectionAmount, 0f, 1f));
        }

        direction = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    private static void Around(ParticleShapeModule shape, RandomSource random, out Vector3 local, out Vector3 heading)
    {
        switch (shape.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
                var inside = EngineRandom.InsideSphere(random);
                if (shape.shapeType == ParticleSystemShapeType.Hemisphere)
                {
                    inside.Z = MathF.Abs(inside.Z);
                }

                local = inside * shape.radius;
                heading = inside.LengthSquared() > 1e-8f ? Vector3.Normalize(inside) : Vector3.UnitZ;
                return;
            case ParticleSystemShapeType.Box:
                local = new Vector3(random.Value() - 0.5f, random.Value() - 0.5f, random.Value() - 0.5f) * shape.scale;
                heading = Vector3.UnitZ;
                return;
            default:
                // Cone: a point on the base disc, heading out along +Z, tilted outward by up to the angle at the rim.
                var angle = random.Value() * MathF.Tau;
                var reach = MathF.Sqrt(random.Value());
                var (sin, cos) = MathF.SinCos(angle);
                local = new Vector3(cos * reach * shape.radius, sin * reach * shape.radius, 0f);
                var tilt = Math.Clamp(shape.angle, 0f, 90f) * (MathF.PI / 180f) * reach;
                var (tiltSin, tiltCos) = MathF.SinCos(tilt);
                heading = new Vector3(cos * tiltSin, sin * tiltSin, tiltCos);
                return;
        }
    }

    /// <summary>A point on the surface of the renderer's built-in mesh, heading out along the surface normal.</summary>
    private static void OnMesh(MeshRenderer renderer, RandomSource random, out Vector3 point, out Vector3 direction)
    {
        Vector3 local;
        Vector3 normal;
        switch (renderer.Mesh)
        {
            case PrimitiveMesh.Sphere:
                normal = UnitDirection(random);
                local = normal * 0.5f;
                break;
            case PrimitiveMesh.Capsule:
                // Half the area is the tube (radius 0.5 from -0.5 to 0.5), half the two end caps.
                if (random.Value() < 0.5f)
                {
                    var (sin, cos) = MathF.SinCos(random.Value() * MathF.Tau);
                    normal = new Vector3(cos, 0f, sin);
                    local = (normal * 0.5f) + new Vector3(0f, random.Value() - 0.5f, 0f);
                }
                else
                {
                    normal = UnitDirection(random);
                    local = (normal * 0.5f) + new Vector3(0f, normal.Y >= 0f ? 0.5f : -0.5f, 0f);
                }

                break;
            case PrimitiveMesh.Cylinder:
                // Four fifths of the area is the side (radius 0.5, height 2), the rest the two discs.
                if (random.Value() < 0.8f)
                {
                    var (sin, cos) = MathF.SinCos(random.Value() * MathF.Tau);
                    normal = new Vector3(cos, 0f, sin);
                    local = (normal * 0.5f) + new Vector3(0f, (random.Value() * 2f) - 1f, 0f);
                }
                else
                {
                    var (sin, cos) = MathF.SinCos(random.Value() * MathF.Tau);
                    var r = MathF.Sqrt(random.Value()) * 0.5f;
                    normal = random.Value() < 0.5f ? Vector3.UnitY : -Vector3.UnitY;
                    local = new Vector3(cos * r, normal.Y, sin * r);
                }

                break;
            case PrimitiveMesh.Plane:
                normal = Vector3.UnitY;
                local = new Vector3((random.Value() - 0.5f) * 10f, 0f, (random.Value() - 0.5f) * 10f);
                break;
            default:
                OnBox(new Bounds(Vector3.Zero, Vector3.One), random, out local, out normal);
                break;
        }

        var transform = renderer.Transform;
        point = transform.TransformPoint(local);
        direction = transform.TransformDirection(normal);
    }

    /// <summary>A point on the surface of a box, faces picked by their area, heading out of its face.</summary>
    private static void OnBox(Bounds box, RandomSource random, out Vector3 point, out Vector3 direction)
    {
        var size = box.Size;
        var xy = size.X * size.Y;
        var yz = size.Y * size.Z;
        var xz = size.X * size.Z;
        var total = xy + yz + xz;
        var u = random.Value() - 0.5f;
        var v = random.Value() - 0.5f;
        var side = random.Value() < 0.5f ? -0.5f : 0.5f;
        var pick = random.Value() * total;
        Vector3 unit;
        if (pick < xy || total <= 0f)
        {
            unit = new Vector3(u, v, side);
            direction = new Vector3(0f, 0f, MathF.Sign(side));
        }
        else if (pick < xy + yz)
        {
            unit = new Vector3(side, u, v);
            direction = new Vector3(MathF.Sign(side), 0f, 0f);
        }
        else
        {
            unit = new Vector3(u, side, v);
            direction = new Vector3(0f, MathF.Sign(side), 0f);
        }

        point = box.Center + (unit * size);
    }

    private static Vector3 UnitDirection(RandomSource random)
    {
        var y = (random.Value() * 2f) - 1f;
        var (sin, cos) = MathF.SinCos(random.Value() * MathF.Tau);
        var ring = MathF.Sqrt(MathF.Max(0f, 1f - (y * y)));
        return new Vector3(cos * ring, y, sin * ring);
    }
}
