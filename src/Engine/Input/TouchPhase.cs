namespace Engine.Input;

/// <summary>
/// Where a finger is in its touch: none (no record), it came down, moved, lifted, was cancelled by the platform, or
/// held still this frame. The numbers are the platform's.
/// </summary>
public enum TouchPhase
{
    None = 0,
    Began = 1,
    Moved = 2,
    Ended = 3,
    Canceled = 4,
    Stationary = 5,
}
