namespace Quillfrost.Levelgen;

/// <summary>How a collapse of a region ended.</summary>
public enum CollapseOutcome
{
    /// <summary>Every slot of the region that exists is collapsed.</summary>
    Done = 0,

    /// <summary>The region was given up: backtracking found no way to fill it within its bounds; what was built stays.</summary>
    GaveUp = 1,

    /// <summary>A stop was asked for between two steps; the region is left part-way, consistent.</summary>
    Stopped = 2,
}
