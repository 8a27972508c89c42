namespace Engine.Splines;

public sealed partial class LevelGenerator
{
    /// <summary>
    /// The place in the live segments of a global percent and the local percent within that segment: the segments
    /// share 0 to 1 evenly, oldest first (percent × count, its whole part the place, the rest the local percent; 1
    /// is the end of the newest). -1 and 0 without segments.
    /// </summary>
    public double GlobalToLocalPercent(double percent, out int segmentIndex)
    {
        if (live.Count == 0)
        {
            segmentIndex = -1;
            return 0d;
        }

        var scaled = (double.IsFinite(percent) ? Math.Clamp(percent, 0d, 1d) : 0d) * live.Count;
        segmentIndex = Math.Min((int)scaled, live.Count - 1);
        return Math.Clamp(scaled - segmentIndex, 0d, 1d);
    }

    /// <summary>The global percent of a local percent of the segment at a place in the live segments (see <see cref="GlobalToLocalPercent"/>); 0 without segments.</summary>
    public double LocalToGlobalPercent(double localPercent, int segmentIndex)
    {
        if (live.Count == 0)
        {
            return 0d;
        }

        var place = Math.Clamp(segmentIndex, 0, live.Count - 1);
        var local = double.IsFinite(localPercent) ? Math.Clamp(localPercent, 0d, 1d) : 0d;
        return (place + local) / live.Count;
    }

    /// <summary>The place of a segment among the live ones, or -1.</summary>
    public int IndexOf(LevelSegment? segment) => segment is null ? -1 : live.IndexOf(segment);

    /// <summary>Fills the sample at a global percent; its percent is the global one. Without segments it is the generator's own pose.</summary>
    public void Evaluate(double percent, SplineSample result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var local = GlobalToLocalPercent(percent, out var place);
        if (place < 0)
        {
            result.position = Transform.Position;
            result.forward = Transform.Forward;
            result.up = Transform.Up;
            result.rotation = Transform.Rotation;
            result.percent = 0d;
            return;
        }

        live[place].Evaluate(local, result);
        result.percent = LocalToGlobalPercent(local, place);
    }

    /// <summary>
    /// The global percent reached by travelling <paramref name="distance"/> metres along the live segments from a
    /// global percent, in a direction; held at the ends of the path. <paramref name="moved"/> is how far it went.
    /// </summary>
    public double Travel(double start, float distance, SplineDirection direction, out float moved)
    {
        moved = 0f;
        var local = GlobalToLocalPercent(start, out var place);
        if (place < 0 || !(distance > 0f))
        {
            return place < 0 ? 0d : LocalToGlobalPercent(local, place);
        }

        var left = distance;
        while (true)
        {
            var segment = live[place];
            var length = segment.CalculateLength();
            var room = length * (float)(direction == SplineDirection.Forward ? 1d - local : local);
            if (left <= room || !(length > 0f) && IsEnd(place, direction))
            {
                var step = length > 0f ? left / length : 0f;
                local = direction == SplineDirection.Forward ? Math.Min(1d, local + step) : Math.Max(0d, local - step);
                moved += Math.Min(left, room);
                return LocalToGlobalPercent(local, place);
            }

            left -= room;
            moved += room;
            if (IsEnd(place, direction))
            {
                return direction == SplineDirection.Forward ? 1d : 0d;
            }

            place += direction == SplineDirection.Forward ? 1 : -1;
            local = direction == SplineDirection.Forward ? 0d : 1d;
        }
    }

    /// <summary>
    /// Fills the sample of the live segments' course nearest a world point (its percent the global one) and answers
    /// the segment it lies on; none (the sample untouched) without segments. <paramref name="near"/>, when it is live,
    /// limits the search to it and its neighbours.
    /// </summary>
    public LevelSegment? Project(System.Numerics.Vector3 point, SplineSample result, LevelSegment? near = null)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (live.Count == 0)
        {
            return null;
        }

        var around = near is null ? -1 : live.IndexOf(near);
        var first = around < 0 ? 0 : Math.Max(0, around - 1);
        var last = around < 0 ? live.Count - 1 : Math.Min(live.Count - 1, around + 2);
        var best = float.PositiveInfinity;
        var bestPlace = first;
        var bestLocal = 0d;
        for (var i = first; i <= last; i++)
        {
            var local = live[i].Project(point);
            live[i].Evaluate(local, result);
            var gap = System.Numerics.Vector3.DistanceSquared(point, result.position);
            if (gap < best)
            {
                best = gap;
                bestPlace = i;
                bestLocal = local;
            }
        }

        live[bestPlace].Evaluate(bestLocal, result);
        result.percent = LocalToGlobalPercent(bestLocal, bestPlace);
        return live[bestPlace];
    }

    private bool IsEnd(int place, SplineDirection direction) => direction == SplineDirection.Forward ? place >= live.Count - 1 : place <= 0;
}
