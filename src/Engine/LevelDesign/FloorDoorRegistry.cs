namespace Engine.LevelDesign;

/// <summary>
/// The doors of one floor-plan layout: pairs of neighbouring cells joined by a door. The pair is symmetric ((a, b)
/// is (b, a)); <see cref="Doors"/> lists each once, as first registered, in order. Main thread.
/// </summary>
public sealed class FloorDoorRegistry
{
    private readonly HashSet<(IntVector, IntVector)> pairs = [];
    private readonly List<(IntVector A, IntVector B)> doors = [];

    /// <summary>The doors in order of registration, each as first registered.</summary>
    public IReadOnlyList<(IntVector A, IntVector B)> Doors => doors;

    /// <summary>Registers a door between the cells; a pair already known, either way round, is not added again.</summary>
    public void Register(IntVector a, IntVector b)
    {
        if (pairs.Add(Key(a, b)))
        {
            doors.Add((a, b));
        }
    }

    /// <summary>Whether a door joins the cells, either way round.</summary>
    public bool Contains(IntVector a, IntVector b) => pairs.Contains(Key(a, b));

    private static (IntVector, IntVector) Key(IntVector a, IntVector b) => Before(a, b) ? (a, b) : (b, a);

    private static bool Before(IntVector a, IntVector b) =>
        a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z <= b.Z;
}
