using System.Numerics;

namespace Quillfrost.EndToEnd;

/// <summary>Geometry for tests that compare where two clients put one moving prop.</summary>
internal static class PathGeometry
{
    /// <summary>
    /// The shortest distance from a point to the polyline through the points (infinity for no points): a client that
    /// plays another's poses back puts the prop on the other's path, between its samples.
    /// </summary>
    public static float DistanceToPath(Vector3 point, IReadOnlyList<Vector3> path)
    {
        float best = path.Count == 0 ? float.PositiveInfinity : Vector3.Distance(point, path[0]);
        for (int i = 1; i < path.Count; i++)
        {
            var segment = path[i] - path[i - 1];
            float length = segment.LengthSquared();
            float t = length > 0 ? Math.Clamp(Vector3.Dot(point - path[i - 1], segment) / length, 0f, 1f) : 0f;
            best = Math.Min(best, Vector3.Distance(point, path[i - 1] + (t * segment)));
        }

        return best;
    }
}
