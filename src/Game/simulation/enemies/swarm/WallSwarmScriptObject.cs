using Engine.Assets;

namespace Quillfrost.Simulation;

/// <summary>The steering settings of a swarm, authored once and shared read-only; each member's <see cref="WallSwarm"/> copies them.</summary>
[ContentType]
public sealed class WallSwarmScriptObject : SettingsAsset
{
    public float AlignmentWeight;

    public float CellRadius = 10f;

    public float ObstacleAversionDistance;

    public float SeparationWeight = 1f;

    public float SeparationWeightByIndivisual = 10f;

    public float TargetWeight = 5f;

    public float rayCenterOffsetUP = 0.3f;
}
