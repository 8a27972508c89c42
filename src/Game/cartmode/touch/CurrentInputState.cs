using System.Numerics;
using Engine.Input;

namespace Quillfrost.Cartmode;

/// <summary>One touch of this frame: where it is (pixels), its phase, its id, and when it came down on the real-time clock.</summary>
public record struct CurrentInputState(Vector2 screenPosition, TouchPhase phase, int touchId, float startTime);
