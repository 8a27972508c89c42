namespace Quillfrost.Simulation;

/// <summary>Which spatial-hash searches find an entity: its kind (a search matches only its own layer) and its cell edge length.</summary>
public struct HashType
{
    public int layer;

    /// <summary>The cell edge length in world units.</summary>
    public float CellRadius;
}
