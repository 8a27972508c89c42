using System.Numerics;
using Engine.Assets;
using Engine.Entities.Mathematics;
using Engine.Logging;
using Engine.Runtime;
using Engine.Timing;

namespace Engine.Splines;

/// <summary>
/// Moves its object along a <see cref="spline"/> at <see cref="followSpeed"/> metres per second while
/// <see cref="follow"/> is set, in its update: the position (and, with <see cref="applyRotation"/>, the facing along
/// the way of travel) follows <see cref="percent"/>. Travelling forward past the end it goes on along the spline's
/// follow-up, if any; otherwise it stops at the end (or the start, going backward). Each control point it reaches
/// raises <see cref="onNode"/> with the spline and the point. Derived followers hook in after the first update
/// (<see cref="PostInitialize"/>) and after every update (<see cref="PostUpdate"/>). Main thread.
/// </summary>
[ContentType]
public class SplineFollower : Component
{
    // The most follow-up splines one update passes into (a loop of zero-length splines would never end).
    private const int MaxLinksPerUpdate = 8;

    private bool initialised;
    private double percentValue;

    /// <summary>The spline followed, or none.</summary>
    public SplineComputer? spline { get; set; }

    /// <summary>Metres per second along the spline.</summary>
    public float followSpeed { get; set; } = 1f;

    public SplineDirection direction { get; set; } = SplineDirection.Forward;

    /// <summary>Whether the follower moves along the spline.</summary>
    public bool follow { get; set; } = true;

    /// <summary>Whether the object turns to face the way of travel.</summary>
    public bool applyRotation { get; set; } = true;

    /// <summary>Where the follower is, 0 (the start) to 1 (the end); setting it moves the object there.</summary>
    public double percent
    {
        get => percentValue;
        set
        {
            percentValue = double.IsFinite(value) ? Math.Clamp(value, 0d, 1d) : 0d;
            if (Loop is not null && IsActiveAndEnabled && spline is not null)
            {
                Apply();
            }
        }
    }

    /// <summary>Raised when the follower reaches a control point: the spline and the point.</summary>
    public event Action<SplineComputer, SplinePoint>? onNode;

    /// <summary>Starts moving (sets <see cref="follow"/>).</summary>
    public void Play() => follow = true;

    /// <summary>Stops moving where it is.</summary>
    public void Stop() => follow = false;

    /// <summary>Puts the follower at a percent (see <see cref="percent"/>).</summary>
    public void SetPercent(double value) => percent = value;

    /// <summary>Called once, in the follower's first update, after it was placed and before it first moves.</summary>
    protected virtual void PostInitialize()
    {
    }

    /// <summary>Called after every update of the follower.</summary>
    protected virtual void PostUpdate()
    {
    }

    protected sealed override void Update()
    {
        if (!initialised)
        {
            initialised = true;
            if (spline is { IsDestroyed: false })
            {
                Apply();
            }

            PostInitialize();
        }

        if (follow && spline is { IsDestroyed: false })
        {
            Advance(followSpeed * Time.DeltaTime);
        }

        if (spline is { IsDestroyed: false })
        {
            Apply();
        }

        PostUpdate();
    }

    private void Advance(float metres)
    {
        if (!(metres > 0f))
        {
            return;
        }

        for (var link = 0; link <= MaxLinksPerUpdate && spline is { } current; link++)
        {
            var from = percentValue;
            var to = current.Travel(from, metres, direction, out var left);
            percentValue = to;
            RaisePassed(current, from, to);
            if (left <= 0f || direction != SplineDirection.Forward || current.followUp is not { IsDestroyed: false } next || next.pointCount == 0)
            {
                return;
            }

            // On past the end into the follow-up, whose first point is reached at once.
            spline = next;
            percentValue = 0d;
            metres = left;
            Raise(next, 0);
            if (spline != next)
            {
                return;
            }
        }
    }

    /// <summary>Raises the node event for each point passed from one percent to the next, in the order passed.</summary>
    private void RaisePassed(SplineComputer current, double from, double to)
    {
        var count = current.pointCount;
        if (to > from)
        {
            for (var i = 0; i < count && spline == current; i++)
            {
                var at = current.GetPointPercent(i);
                if (at > from + 1e-9 && at <= to + 1e-9)
                {
                    Raise(current, i);
                }
            }
        }
        else if (to < from)
        {
            for (var i = count - 1; i >= 0 && spline == current; i--)
            {
                var at = current.GetPointPercent(i);
                if (at < from - 1e-9 && at >= to - 1e-9)
                {
                    Raise(current, i);
                }
            }
        }
    }

    private void Raise(SplineComputer current, int index)
    {
        try
        {
            onNode?.Invoke(current, current.GetPoint(index));
        }
        catch (Exception e)
        {
            Log.Exception(e, "Spline node callback of " + this);
        }
    }

    private void Apply()
    {
        var current = spline!;
        Transform.Position = current.EvaluatePosition(percentValue);
        if (applyRotation && current.pointCount > 1)
        {
            var heading = current.EvaluateDirection(percentValue);
            if (direction == SplineDirection.Backward)
            {
                heading = -heading;
            }

            var turn = VectorMath.LookRotationSafe(heading, Vector3.UnitY);
            if (turn != Quaternion.Identity || heading == Vector3.UnitZ)
            {
                Transform.Rotation = turn;
            }
        }
    }
}
