using System.Numerics;
using Engine.Physics;

namespace Engine.Rendering;

/// <summary>
/// A camera's view volume as six planes whose normals point into it, and the test of a box against any set of such
/// planes: what a culler needs to tell whether a group of objects can be seen, through the whole view or through
/// a narrower opening it bounds with planes of its own. A plane is a <see cref="Plane"/>: a point p lies on its
/// inner side when <c>Normal · p + D ≥ 0</c>. Pure functions, any thread; <see cref="Calculate(Camera, Span{Plane})"/>
/// reads the camera and the screen, so it runs on the main thread.
/// </summary>
public static class ViewPlanes
{
    /// <summary>The planes of a view, in the order left, right, bottom, top, near, far.</summary>
    public const int Count = 6;

    /// <summary>Writes the six planes of the camera's view at its pose and field of view, for the screen's shape.</summary>
    public static void Calculate(Camera camera, Span<Plane> planes)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;
        var transform = camera.Transform;
        Calculate(transform.Position, transform.Rotation, camera.FieldOfView, aspect, camera.NearClip, camera.FarClip, planes);
    }

    /// <summary>
    /// Writes the six planes of a view from <paramref name="position"/> looking along the rotation's +Z with its +Y
    /// up, with the vertical field of view in degrees and the width-to-height ratio of the picture.
    /// </summary>
    public static void Calculate(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, float near, float far, Span<Plane> planes)
    {
        if (planes.Length < Count)
        {
            throw new ArgumentException($"Room for {Count} planes is needed.", nameof(planes));
        }

        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var tanY = MathF.Tan(fieldOfView * (MathF.PI / 360f));
        var tanX = tanY * (aspect > 0f ? aspect : 1f);
        planes[0] = Through(Vector3.Normalize(right + (forward * tanX)), position);
        planes[1] = Through(Vector3.Normalize(-right + (forward * tanX)), position);
        planes[2] = Through(Vector3.Normalize(up + (forward * tanY)), position);
        planes[3] = Through(Vector3.Normalize(-up + (forward * tanY)), position);
        planes[4] = Through(forward, position + (forward * near));
        planes[5] = Through(-forward, position + (forward * far));
    }

    /// <summary>The plane with the unit normal that passes through the point.</summary>
    public static Plane Through(Vector3 normal, Vector3 point) => new(normal, -Vector3.Dot(normal, point));

    /// <summary>How far the point lies on the plane's inner side (negative: behind it).</summary>
    public static float Distance(in Plane plane, Vector3 point) => Vector3.Dot(plane.Normal, point) + plane.D;

    /// <summary>
    /// Whether the box passes the planes: false only when it lies wholly behind one of them (against its normal).
    /// A conservative test, as culling wants: a box near a corner of the volume may pass without touching it.
    /// </summary>
    public static bool TestBox(ReadOnlySpan<Plane> planes, in Bounds box)
    {
        var centre = box.Center;
        var extents = box.Extents;
        for (var i = 0; i < planes.Length; i++)
        {
            var n = planes[i].Normal;

            // The corner farthest along the normal: when even it is behind, the whole box is.
            var reach = (MathF.Abs(n.X) * extents.X) + (MathF.Abs(n.Y) * extents.Y) + (MathF.Abs(n.Z) * extents.Z);
            if (Vector3.Dot(n, centre) + planes[i].D + reach < 0f)
            {
                return false;
            }
        }

        return true;
    }
}
