namespace Engine.Navigation;

/// <summary>
/// How <see cref="NavMesh"/> bakes its walkable grid: the cell size, the walkable layers, the steepest walkable
/// slope, the highest step an agent climbs, and the agent radius kept clear of walls. Changing a value takes effect
/// at the next bake (<see cref="NavMesh.Bake"/>, or the next scene load). Main thread.
/// </summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Edge of one square grid cell in metres.</summary>
    public float CellSize { get; set; } = 0.25f;

    /// <summary>Layers whose static colliders are ground; static colliders on the other layers block their cells.</summary>
    public int WalkableLayers { get; set; } = Physics.Physics.DefaultRaycastLayers;

    /// <summary>Steepest walkable ground in degrees from level.</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>Highest rise in metres between neighbouring cells that an agent still steps over.</summary>
    public float StepHeight { get; set; } = 0.4f;

    /// <summary>Distance in metres that paths keep from walls and blocked cells (cells nearer are not walkable).</summary>
    public float AgentRadius { get; set; } = 0.5f;

    /// <summary>The most cells a bake makes (a square of 256 m at 0.25 m); a larger scene is baked around its middle.</summary>
    public int MaxCells { get; set; } = 1024 * 1024;
}
