using System.Numerics;

namespace Engine.Input;

/// <summary>
/// One finger on the screen this frame: its id, position in pixels from the top-left corner (y grows downwards),
/// movement since the previous frame, phase, and the real-time clock's reading when it came down (seconds).
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 Delta, TouchPhase Phase, float StartTime = 0f);
