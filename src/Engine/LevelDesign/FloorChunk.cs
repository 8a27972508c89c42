namespace Engine.LevelDesign;

/// <summary>
/// One chunk of a floor plan: a room, a hall or outside space, with integer bounds on one storey, a priority and the
/// flags and marker-name overrides the marker step reads. Created only by a <see cref="FloorChunkRegistry"/>, which
/// gives it its id. Main thread.
/// </summary>
public sealed class FloorChunk
{
    internal FloorChunk(int id) => Id = id;

    /// <summary>1, 2, 3 … in the order its registry created it.</summary>
    public int Id { get; }

    public FloorChunkType ChunkType { get; set; } = FloorChunkType.Outside;

    public IntBounds Bounds { get; set; }

    /// <summary>Of two chunks that share a wall, the one of higher priority decides whether it is built.</summary>
    public float Priority { get; set; }

    public bool Reachable { get; set; }

    public bool EmitGroundMarkers { get; set; } = true;

    public bool ConnectDoors { get; set; } = true;

    public bool CreateWalls { get; set; } = true;

    /// <summary>Replaces the ground marker's name when not empty.</summary>
    public string GroundMarkerName { get; set; } = string.Empty;

    /// <summary>Replaces the ceiling marker's name when not empty.</summary>
    public string CeilingMarkerName { get; set; } = string.Empty;

    /// <summary>Replaces the door marker's name when not empty.</summary>
    public string DoorMarkerName { get; set; } = string.Empty;

    /// <summary>When not empty, a marker of this name stands at the chunk's centre.</summary>
    public string CenterMarkerName { get; set; } = string.Empty;

    /// <summary>Size along x times size along z.</summary>
    public int Area => Bounds.Width * Bounds.Length;

    /// <summary>
    /// The larger of the sizes along x and z. Setting it writes the size along x when the size along z is the smaller,
    /// otherwise the size along z.
    /// </summary>
    public int Length
    {
        get => Math.Max(Bounds.Width, Bounds.Length);
        set
        {
            var size = Bounds.Size;
            Bounds = Bounds with { Size = LengthIsAlongX ? size with { X = value } : size with { Z = value } };
        }
    }

    /// <summary>The smaller of the sizes along x and z.</summary>
    public int Width => Math.Min(Bounds.Width, Bounds.Length);

    // The length runs along x only when the size along z is strictly the smaller.
    private bool LengthIsAlongX => Bounds.Length < Bounds.Width;

    /// <summary>Moves the chunk by <paramref name="distance"/> along its length (x or z, by the same test as <see cref="Length"/>).</summary>
    public void MoveAlongLength(int distance)
    {
        var location = Bounds.Location;
        Bounds = Bounds with { Location = LengthIsAlongX ? location with { X = location.X + distance } : location with { Z = location.Z + distance } };
    }

    public override string ToString() => $"{ChunkType} {Id} at {Bounds}";
}
