using System.Numerics;
using Engine.Assets;
using Engine.Splines;
using Quillfrost.Core;

namespace Quillfrost.Cartmode;

/// <summary>
/// A barrier that trails the player along the path, <see cref="distFromPlayer"/> metres behind the player's projection,
/// each physics step, and never moves back along the path: it moves only to a place further on than the furthest it
/// has reached since the player entered the present segment (global percents shift as segments come and go, so the
/// mark starts over with each entered segment). As a load step it starts at the start of the path and is done at once.
/// Main thread.
/// </summary>
[ContentType]
public sealed class PlayerBlocker : SceneLoadObject
{
    /// <summary>Metres behind the player along the path.</summary>
    public float distFromPlayer = 3f;

    /// <summary>The furthest global percent reached since the player entered the present segment.</summary>
    public double lastGlobalPercent;

    /// <summary>The path sample the blocker stands at.</summary>
    public SplineSample evalResult { get; } = new();

    /// <summary>The player's projection, taken from the player asset set.</summary>
    public ProjectedPlayer? projectedPlayer;

    public override bool IsDone() => true;

    public override void Load()
    {
        lastGlobalPercent = 0d;
        if (LevelGenerator.instance is not { } path)
        {
            return;
        }

        path.Evaluate(path.Travel(0d, distFromPlayer, SplineDirection.Backward, out _), evalResult);
        Transform.SetPositionAndRotation(evalResult.position, evalResult.rotation);
    }

    protected override void Awake() => LevelGenerator.onSegmentEntered += OnSegmentEntered;

    protected override void OnDestroy() => LevelGenerator.onSegmentEntered -= OnSegmentEntered;

    protected override void FixedUpdate()
    {
        if (CartwhirlGameRunTime.Registered?.scenePlayerAsset is not { } spa)
        {
            return;
        }

        projectedPlayer ??= spa.projectedPlayer;
        if (projectedPlayer is not { hasResult: true, segment: not null } projected || projected.Generator is not { } path)
        {
            return;
        }

        path.Evaluate(path.Travel(projected.result.percent, distFromPlayer, SplineDirection.Backward, out _), evalResult);
        if (Vector3.Dot(projected.Transform.Position - evalResult.position, projected.result.forward) > 0f && evalResult.percent > lastGlobalPercent)
        {
            lastGlobalPercent = evalResult.percent;
            Transform.SetPositionAndRotation(evalResult.position, evalResult.rotation);
        }
    }

    private void OnSegmentEntered(LevelSegment segment) => lastGlobalPercent = 0d;
}
