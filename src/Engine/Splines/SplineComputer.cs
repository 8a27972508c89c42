using System.Numerics;
using Engine.Assets;
using Engine.Entities.Mathematics;
using Engine.Runtime;

namespace Engine.Splines;

/// <summary>
/// A spline through control points (the <see cref="SplinePoint"/> children of its object, in order): a
/// Catmull-Rom curve through every point, in the object's local space and turned into world space through its
/// transform. Positions along it are percents from 0 (the first point) to 1 (the last), measured along its length,
/// so that a follower at a steady speed moves steadily. A <see cref="followUp"/> spline continues it past its end.
/// Points added, removed, enabled or disabled mark it dirty; moving a point needs <see cref="MarkDirty"/>. A dirty
/// spline is refreshed (<see cref="Refresh"/>) before it is read. Main thread.
/// </summary>
[ContentType]
public sealed class SplineComputer : Component
{
    // Curve samples per span between two points; the length table interpolates between them.
    private const int SamplesPerSpan = 16;

    private readonly List<SplinePoint> points = [];
    private readonly List<SplinePoint> found = [];
    private Vector3[] local = [];
    private Vector3[] sampled = [];
    private float[] distance = [];
    private float totalLength;

    /// <summary>The spline that continues this one past its last point, or none.</summary>
    public SplineComputer? followUp { get; set; }

    /// <summary>Whether the points changed since the last refresh.</summary>
    [ContentIgnore]
    public bool isDirty { get; private set; } = true;

    /// <summary>The number of control points.</summary>
    public int pointCount
    {
        get
        {
            Ready();
            return points.Count;
        }
    }

    /// <summary>The length in world units (taken at the last refresh).</summary>
    public float length
    {
        get
        {
            Ready();
            return totalLength;
        }
    }

    /// <summary>Marks the spline for a refresh before its next read.</summary>
    public void MarkDirty() => isDirty = true;

    /// <summary>Reads the control points and measures the curve again.</summary>
    public void Refresh()
    {
        isDirty = false;
        points.Clear();
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            if (transform.GetChild(i).SceneObject.GetComponent<SplinePoint>() is { IsActiveAndEnabled: true } point)
            {
                points.Add(point);
            }
        }

        var count = points.Count;
        if (local.Length != count)
        {
            local = new Vector3[count];
        }

        for (var i = 0; i < count; i++)
        {
            local[i] = points[i].Transform.LocalPosition;
        }

        var samples = count > 1 ? ((count - 1) * SamplesPerSpan) + 1 : count;
        if (distance.Length != samples)
        {
            distance = new float[samples];
            sampled = new Vector3[samples];
        }

        totalLength = 0f;
        if (count < 2)
        {
            return;
        }

        var matrix = transform.LocalToWorldMatrix;
        sampled[0] = local[0];
        var previous = Vector3.Transform(local[0], matrix);
        for (var s = 1; s < samples; s++)
        {
            sampled[s] = CurveAt((s - 1) / SamplesPerSpan, ((s - 1) % SamplesPerSpan + 1) / (float)SamplesPerSpan);
            var here = Vector3.Transform(sampled[s], matrix);
            totalLength += Vector3.Distance(previous, here);
            distance[s] = totalLength;
            previous = here;
        }
    }

    /// <summary>Control point <paramref name="index"/>.</summary>
    public SplinePoint GetPoint(int index)
    {
        Ready();
        return points[index];
    }

    /// <summary>Where point <paramref name="index"/> lies in the spline's local space.</summary>
    public Vector3 GetPointPosition(int index)
    {
        Ready();
        return local[index];
    }

    /// <summary>The percent (0 to 1) at point <paramref name="index"/>.</summary>
    public double GetPointPercent(int index)
    {
        Ready();
        if (points.Count < 2)
        {
            return 0d;
        }

        return totalLength > 0f ? distance[index * SamplesPerSpan] / (double)totalLength : index / (double)(points.Count - 1);
    }

    /// <summary>The place of a point among the control points, or -1.</summary>
    public int IndexOf(SplinePoint point)
    {
        Ready();
        return points.IndexOf(point);
    }

    /// <summary>The world position at a percent (limited to 0 to 1); the object's position without points.</summary>
    public Vector3 EvaluatePosition(double percent) => Transform.TransformPoint(EvaluateLocalPosition(percent));

    /// <summary>The position in the spline's local space at a percent.</summary>
    public Vector3 EvaluateLocalPosition(double percent)
    {
        Ready();
        if (points.Count == 0)
        {
            return Vector3.Zero;
        }

        if (points.Count == 1)
        {
            return local[0];
        }

        var (span, t) = Locate(percent);
        return CurveAt(span, t);
    }

    /// <summary>The unit direction of travel (toward the end) in world space at a percent.</summary>
    public Vector3 EvaluateDirection(double percent)
    {
        Ready();
        if (points.Count < 2)
        {
            return Transform.Forward;
        }

        var (span, t) = Locate(percent);
        var a = CurveAt(span, Math.Max(0f, t - 0.01f));
        var b = CurveAt(span, Math.Min(1f, t + 0.01f));
        var direction = Transform.TransformDirection(b - a);
        return direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Transform.Forward;
    }

    /// <summary>
    /// Fills <paramref name="result"/> with the spline at a percent (limited to 0 to 1): the world position, the unit
    /// direction of travel, an up direction square to it (the object's up, bent to be square; the direction's own
    /// square when the object's up lies along it), the rotation that looks along the direction with that up, and the
    /// percent. Allocates nothing.
    /// </summary>
    public void Evaluate(double percent, SplineSample result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var at = double.IsFinite(percent) ? Math.Clamp(percent, 0d, 1d) : 0d;
        var forward = EvaluateDirection(at);
        var up = Transform.Up;
        var square = up - (forward * Vector3.Dot(up, forward));
        if (square.LengthSquared() < 1e-8f)
        {
            // The object's up lies along the way of travel (a vertical path): its forward stands in for up.
            var fallback = Transform.Forward;
            square = fallback - (forward * Vector3.Dot(fallback, forward));
        }

        up = square.LengthSquared() > 1e-12f ? Vector3.Normalize(square) : Vector3.UnitY;
        result.position = EvaluatePosition(at);
        result.forward = forward;
        result.up = up;
        result.rotation = VectorMath.LookRotationSafe(forward, up);
        result.percent = at;
    }

    /// <summary>
    /// The percent of the point of the spline nearest a world point, found on the measured curve (straight between its
    /// samples); 0 for a spline of fewer than two points. Allocates nothing.
    /// </summary>
    public double Project(Vector3 worldPoint)
    {
        Ready();
        if (points.Count < 2 || !(totalLength > 0f))
        {
            return 0d;
        }

        var point = Transform.InverseTransformPoint(worldPoint);
        var best = float.PositiveInfinity;
        var bestAt = 0f;
        for (var s = 0; s < sampled.Length - 1; s++)
        {
            var a = sampled[s];
            var chord = sampled[s + 1] - a;
            var lengthSquared = chord.LengthSquared();
            var t = lengthSquared > 1e-12f ? Math.Clamp(Vector3.Dot(point - a, chord) / lengthSquared, 0f, 1f) : 0f;
            var gap = Vector3.DistanceSquared(point, a + (chord * t));
            if (gap < best)
            {
                best = gap;
                bestAt = distance[s] + ((distance[s + 1] - distance[s]) * t);
            }
        }

        return Math.Clamp(bestAt / (double)totalLength, 0d, 1d);
    }

    /// <summary>The length in world units between two percents (either order; each limited to 0 to 1).</summary>
    public float CalculateLength(double from = 0d, double to = 1d)
    {
        Ready();
        var a = double.IsFinite(from) ? Math.Clamp(from, 0d, 1d) : 0d;
        var b = double.IsFinite(to) ? Math.Clamp(to, 0d, 1d) : 0d;
        return (float)(Math.Abs(b - a) * totalLength);
    }

    /// <summary>
    /// The percent <paramref name="metres"/> from <paramref name="from"/> along the spline in the direction, held at
    /// its ends; <paramref name="left"/> is what could not be travelled past the end.
    /// </summary>
    public double Travel(double from, float metres, SplineDirection direction, out float left)
    {
        Ready();
        left = 0f;
        if (!(totalLength > 0f))
        {
            left = MathF.Max(0f, metres);
            return Math.Clamp(from, 0d, 1d);
        }

        var at = Math.Clamp(from, 0d, 1d) * totalLength;
        var to = direction == SplineDirection.Forward ? at + metres : at - metres;
        if (to > totalLength)
        {
            left = (float)(to - totalLength);
            return 1d;
        }

        if (to < 0d)
        {
            left = (float)-to;
            return 0d;
        }

        return to / totalLength;
    }

    /// <summary>The metadata of a kind on the control point where the section holding the percent starts, or none.</summary>
    public T? GetMetaData<T>(double percent)
        where T : SplineMetaData
    {
        Ready();
        return points.Count == 0 ? null : points[SectionStart(percent)].GetMetaData<T>();
    }

    /// <summary>
    /// The metadata value of a kind at a percent: the value of the section's first point interpolated toward the
    /// next point's (<see cref="SplineMetaDataFloat.Interpolate"/>) by how far along the section the percent lies;
    /// 0 when that point holds no such metadata.
    /// </summary>
    public float GetInterpolatedValue<T>(double percent)
        where T : SplineMetaDataFloat
    {
        Ready();
        if (points.Count == 0)
        {
            return 0f;
        }

        var start = SectionStart(percent);
        if (points[start].GetMetaData<T>() is not { } here)
        {
            return 0f;
        }

        if (start + 1 >= points.Count)
        {
            return here.Interpolate(null, 0f);
        }

        var from = GetPointPercent(start);
        var to = GetPointPercent(start + 1);
        var t = to > from ? (float)((Math.Clamp(percent, 0d, 1d) - from) / (to - from)) : 0f;
        return here.Interpolate(points[start + 1].GetMetaData<T>(), t);
    }

    /// <summary>
    /// The control point after point <paramref name="index"/>, going on into <see cref="followUp"/> past the last;
    /// false at the true end of the path.
    /// </summary>
    public bool TryGetNextPoint(int index, out SplineComputer spline, out int next)
    {
        Ready();
        spline = this;
        next = index + 1;
        if (next < points.Count)
        {
            return true;
        }

        if (followUp is { IsDestroyed: false } following && following.pointCount > 0)
        {
            spline = following;
            next = 0;
            return true;
        }

        next = -1;
        return false;
    }

    /// <summary>
    /// Makes the control points the positions (local to the spline), reusing point children and adding or removing
    /// them as needed; metadata on reused points stays.
    /// </summary>
    public void SetPoints(ReadOnlySpan<Vector3> positions)
    {
        found.Clear();
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            if (transform.GetChild(i).SceneObject.GetComponent<SplinePoint>() is { } point)
            {
                found.Add(point);
            }
        }

        for (var i = 0; i < positions.Length; i++)
        {
            SplinePoint point;
            if (i < found.Count)
            {
                point = found[i];
            }
            else
            {
                var obj = new SceneObject("Point " + i, SceneObject.Scene);
                obj.Transform.SetParent(transform, false);
                point = obj.AddComponent<SplinePoint>();
            }

            point.Transform.LocalPosition = positions[i];
        }

        for (var i = found.Count - 1; i >= positions.Length; i--)
        {
            EngineObject.DestroyImmediate(found[i].SceneObject);
        }

        found.Clear();
        MarkDirty();
    }

    private void Ready()
    {
        if (isDirty)
        {
            Refresh();
        }
    }

    /// <summary>The span and the curve parameter within it at a percent, by length.</summary>
    private (int Span, float T) Locate(double percent)
    {
        var spans = points.Count - 1;
        if (!(totalLength > 0f))
        {
            var scaled = Math.Clamp(percent, 0d, 1d) * spans;
            var whole = Math.Min((int)scaled, spans - 1);
            return (whole, (float)(scaled - whole));
        }

        var target = (float)(Math.Clamp(percent, 0d, 1d) * totalLength);
        var lo = 0;
        var hi = distance.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (distance[mid] <= target)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var gap = distance[hi] - distance[lo];
        var within = gap > 0f ? (target - distance[lo]) / gap : 0f;
        var sample = lo + Math.Clamp(within, 0f, 1f);
        var span = Math.Min((int)(sample / SamplesPerSpan), spans - 1);
        return (span, (sample - (span * SamplesPerSpan)) / SamplesPerSpan);
    }

    /// <summary>The index of the control point that starts the section holding the percent (the last point at 1).</summary>
    private int SectionStart(double percent)
    {
        if (points.Count < 2)
        {
            return 0;
        }

        var p = Math.Clamp(percent, 0d, 1d);
        var start = 0;
        for (var i = 1; i < points.Count; i++)
        {
            if (GetPointPercent(i) <= p + 1e-9)
            {
                start = i;
            }
        }

        return start;
    }

    /// <summary>The uniform Catmull-Rom curve on span <paramref name="span"/> (points span and span + 1) at t in [0, 1].</summary>
    private Vector3 CurveAt(int span, float t)
    {
        var last = local.Length - 1;
        var p1 = local[span];
        var p2 = local[Math.Min(span + 1, last)];
        var p0 = span > 0 ? local[span - 1] : p1 + (p1 - p2);
        var p3 = span + 2 <= last ? local[span + 2] : p2 + (p2 - p1);
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3));
    }
}
