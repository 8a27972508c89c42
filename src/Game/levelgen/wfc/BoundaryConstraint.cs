namespace Quillfrost.Levelgen;

/// <summary>
/// A rule for one layer of the world, authored on the map host: keep only the modules whose faces of a kind have a
/// connector, or remove those whose faces have it. Maps apply these once, before any collapse.
/// </summary>
public sealed class BoundaryConstraint
{
    /// <summary>The grid layer; a negative value counts from the top (−1 is the top layer).</summary>
    public int RelativeY;

    /// <summary>Which faces of the layer's cells are constrained.</summary>
    public ConstraintDirection Direction;

    /// <summary>Keep only the modules whose face has the connector, or remove those whose face has it.</summary>
    public ConstraintMode Mode;

    /// <summary>The connector.</summary>
    public int Connector;
}

/// <summary>The faces a <see cref="BoundaryConstraint"/> constrains.</summary>
public enum ConstraintDirection
{
    Up = 0,
    Down = 1,
    Horizontal = 2,
}

/// <summary>What a <see cref="BoundaryConstraint"/> does with the connector.</summary>
public enum ConstraintMode
{
    EnforceConnector = 0,
    ExcludeConnector = 1,
}
