namespace Quillfrost.Simulation;

/// <summary>A swarm member's steering weights and sizes, copied from its <see cref="WallSwarmScriptObject"/>.</summary>
public struct WallSwarm
{
    /// <summary>Edge length of a grid cell, metres.</summary>
    public float CellRadius;

    /// <summary>Weight of the push away from the cell's centre.</summary>
    public float SeparationWeight;

    /// <summary>Weight of the push away from the cell's other members.</summary>
    public float SeparationWeightByIndivisual;

    /// <summary>Not read by the swarm system.</summary>
    public float AlignmentWeight;

    /// <summary>Weight of the pull towards the target.</summary>
    public float TargetWeight;

    /// <summary>Not read by the swarm system.</summary>
    public float ObstacleAversionDistance;

    /// <summary>Height above the member's position at which its surface rays start.</summary>
    public float rayCenterOffsetUP;
}
