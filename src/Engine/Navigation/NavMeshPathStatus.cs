namespace Engine.Navigation;

/// <summary>How far a <see cref="NavMeshPath"/> reaches.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path ends at the target.</summary>
    PathComplete = 0,

    /// <summary>The target cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial = 1,

    /// <summary>No path: the start or the target is not near walkable ground.</summary>
    PathInvalid = 2,
}
