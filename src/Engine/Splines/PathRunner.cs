using Engine.Assets;

namespace Engine.Splines;

/// <summary>
/// A follower that runs along the endless path of a <see cref="LevelGenerator"/> (<see cref="generator"/>, else the
/// enabled one) at its <see cref="SplineFollower.followSpeed"/>: it follows a segment's course and goes on into the
/// next one, which the generator links as the course's follow-up. After every update <see cref="segment"/> is the
/// segment it is on and <see cref="result"/> its place (its percent the local one of that segment). Without a course,
/// or when its segment was deleted behind the player, it starts over at the start of the oldest live segment. Main
/// thread.
/// </summary>
[ContentType]
public sealed class PathRunner : SplineFollower
{
    private SplineComputer? known;

    /// <summary>The generator run on; the enabled one when none is set.</summary>
    public LevelGenerator? generator { get; set; }

    /// <summary>The segment the runner is on, or none before the path has segments.</summary>
    [ContentIgnore]
    public LevelSegment? segment { get; private set; }

    /// <summary>Where the runner is after its last update; its percent is the local one of <see cref="segment"/>.</summary>
    [ContentIgnore]
    public SplineSample result { get; } = new();

    /// <summary>Whether the runner is on the path (it has a segment and a place).</summary>
    [ContentIgnore]
    public bool hasResult => segment is not null;

    /// <summary>The generator in use: <see cref="generator"/>, else the enabled one.</summary>
    public LevelGenerator? Generator => generator is { IsDestroyed: false } own ? own : LevelGenerator.instance;

    /// <summary>Puts the runner at the start of the oldest live segment (nowhere without segments).</summary>
    public void StartFollow()
    {
        known = null;
        segment = null;
        if (Generator is not { segments.Count: > 0 } path)
        {
            spline = null;
            return;
        }

        var first = path.segments[0];
        spline = first.path;
        if (spline is null)
        {
            return;
        }

        percent = 0d;
        known = spline;
        segment = first;
        spline.Evaluate(0d, result);
    }

    protected override void PostInitialize() => Refresh();

    protected override void PostUpdate() => Refresh();

    private void Refresh()
    {
        var path = Generator;
        if (spline is null || path is null)
        {
            if (path is { segments.Count: > 0 } && spline is null)
            {
                StartFollow();
            }

            return;
        }

        if (spline != known)
        {
            known = spline;
            segment = spline.GetComponentInParent<LevelSegment>(includeInactive: true);
        }

        if (segment is null || segment.generator != path)
        {
            // The segment was deleted behind the player (or never was one of this path's).
            StartFollow();
            return;
        }

        spline.Evaluate(percent, result);
    }
}
