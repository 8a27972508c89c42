using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Engine.Splines;

/// <summary>
/// The projection of its object onto the endless path of a <see cref="LevelGenerator"/> (<see cref="generator"/>,
/// else the enabled one): in each fixed step and each frame <see cref="result"/> becomes the nearest point of the
/// path (its percent the global one) and <see cref="segment"/> the segment it lies on, looked for around the last one.
/// The first projection enabled with <see cref="drivesGeneration"/> is the generator's player: each segment it
/// enters is handed to <see cref="LevelGenerator.EnterSegment"/>, which makes and deletes segments around it, and its
/// place decides the generator's floating-origin resets (after which its sample moves with the world). Main thread.
/// </summary>
[ContentType]
public sealed class ProjectedPlayer : Component
{
    private LevelGenerator? claimed;

    /// <summary>The generator projected on; the enabled one when none is set.</summary>
    public LevelGenerator? generator { get; set; }

    /// <summary>Whether this projection is the one that drives its generator (when no other does yet).</summary>
    public bool drivesGeneration { get; set; } = true;

    /// <summary>The nearest point of the path at the last projection; its percent is the global one.</summary>
    [ContentIgnore]
    public SplineSample result { get; } = new();

    /// <summary>The segment the nearest point lies on, or none while the path has no segments.</summary>
    [ContentIgnore]
    public LevelSegment? segment { get; private set; }

    /// <summary>Whether <see cref="result"/> holds a projection.</summary>
    [ContentIgnore]
    public bool hasResult { get; private set; }

    /// <summary>The generator in use: <see cref="generator"/>, else the enabled one.</summary>
    public LevelGenerator? Generator => generator is { IsDestroyed: false } own ? own : LevelGenerator.instance;

    /// <summary>Projects now (see the type's summary).</summary>
    public void Project()
    {
        var path = Generator;
        if (path is null || path.segments.Count == 0)
        {
            hasResult = false;
            segment = null;
            return;
        }

        Claim(path);
        var near = segment is { } last && last.generator == path ? last : null;
        var found = path.Project(Transform.Position, result, near);
        hasResult = found is not null;
        var entered = found != segment;
        segment = found;
        if (entered && found is not null && path.player == this)
        {
            path.EnterSegment(found);
        }
    }

    protected override void OnEnable()
    {
        LevelGenerator.onOriginOffset += OnOriginOffset;
        if (Generator is { } path)
        {
            Claim(path);
        }
    }

    protected override void OnDisable()
    {
        LevelGenerator.onOriginOffset -= OnOriginOffset;
        if (claimed is { } path && path.player == this)
        {
            path.player = null;
        }

        claimed = null;
    }

    protected override void FixedUpdate() => Project();

    protected override void Update() => Project();

    private void Claim(LevelGenerator path)
    {
        if (drivesGeneration && path.player is null or { IsDestroyed: true } && claimed != path)
        {
            path.player = this;
            claimed = path;
        }
    }

    private void OnOriginOffset(Vector3 offset) => result.position -= offset;
}
