namespace Engine.Characters;

/// <summary>Where a <see cref="CharacterController"/> touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,

    /// <summary>Something beside it: a wall, a slope too steep to stand on.</summary>
    Sides = 1,

    /// <summary>Something above it: a ceiling.</summary>
    Above = 2,

    /// <summary>Something below it: ground.</summary>
    Below = 4,
}
