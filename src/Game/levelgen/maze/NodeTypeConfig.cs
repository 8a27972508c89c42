namespace Quillfrost.Levelgen;

/// <summary>
/// One corridor piece the corridor emitter can mark: its marker name, the 3 by 3 pattern of neighbours it needs
/// around a cell (entry (dz + 1) × 3 + (dx + 1) for the offset (dx, dz); 0 any, 1 connected, 2 not connected) and
/// the turn of its marker about the vertical axis, in degrees.
/// </summary>
public sealed class NodeTypeConfig
{
    public const int Any = 0;
    public const int Connected = 1;
    public const int NotConnected = 2;

    public string MarkerName { get; set; } = string.Empty;

    public int[] NeighborConfig { get; set; } = new int[9];

    public float RotationOffsetZ { get; set; }

    /// <summary>The pattern's entry index of the offset (dx, dz), each from -1 to 1.</summary>
    public static int IndexOf(int dx, int dz) => ((dz + 1) * 3) + dx + 1;

    /// <summary>The pattern turned once: the entry at offset (dx, dz) moves to (dz, −dx).</summary>
    public static int[] Turn(int[] pattern)
    {
        var turned = new int[9];
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                turned[IndexOf(dz, -dx)] = pattern[IndexOf(dx, dz)];
            }
        }

        return turned;
    }
}
