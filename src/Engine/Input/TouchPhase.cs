namespace Engine.Input;

/// <summary>Where a finger is in its touch: it came down, moved, held still, or lifted this frame.</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
}
