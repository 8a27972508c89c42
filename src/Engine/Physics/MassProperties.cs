using System.Numerics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>Mass, centre and inertia of a body's solid shapes at unit density, in the body's frame.</summary>
internal static class MassProperties
{
    /// <summary>Sums the solid shapes of the colliders: mass, centre of mass, and inertia about the frame's origin.</summary>
    public static void Sum(List<Collider> colliders, out float mass, out Vector3 center, out JSymmetricMatrix inertiaAboutOrigin)
    {
        mass = 0f;
        var weighted = Vector3.Zero;
        inertiaAboutOrigin = default;
        foreach (var collider in colliders)
        {
            if (!collider.IsSolid)
            {
                continue;
            }

            foreach (var shape in collider.NativeShapes)
            {
                shape.CalculateMassInertia(out var inertia, out var shapeCenter, out var shapeMass);
                if (!(shapeMass > 0f) || !float.IsFinite(shapeMass))
                {
                    continue;
                }

                mass += shapeMass;
                weighted += (Vector3)shapeCenter * shapeMass;
                inertiaAboutOrigin += inertia;
            }
        }

        center = mass > 0f ? weighted / mass : Vector3.Zero;
    }

    /// <summary>Moves an inertia about the origin to one about <paramref name="point"/> (parallel axes).</summary>
    public static JSymmetricMatrix AboutPoint(JSymmetricMatrix inertiaAboutOrigin, float mass, Vector3 point)
    {
        if (!(mass > 0f))
        {
            return inertiaAboutOrigin;
        }

        var x = point.X;
        var y = point.Y;
        var z = point.Z;
        var shift = new JSymmetricMatrix(
            mass * ((y * y) + (z * z)),
            -mass * x * y,
            -mass * x * z,
            mass * ((x * x) + (z * z)),
            -mass * y * z,
            mass * ((x * x) + (y * y)));
        return inertiaAboutOrigin - shift;
    }
}
