using System.Numerics;

namespace Quillfrost.Simulation;

/// <summary>
/// An area search of the hashed positions: props of <see cref="byType"/>'s layer around <see cref="fromPos"/>, in
/// <see cref="areaBlockSize"/> rings of probes half a cell apart. Answered with <see cref="HasTargets"/> while the
/// searcher carries none.
/// </summary>
public struct QueryHashedPosition
{
    /// <summary>The number of probe rings; 0 or less never searches.</summary>
    public int areaBlockSize;

    /// <summary>The search centre in world space.</summary>
    public Vector3 fromPos;

    /// <summary>The layer sought and the cell size of the search.</summary>
    public HashType byType;
}
