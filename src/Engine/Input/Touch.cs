using System.Numerics;

namespace Engine.Input;

/// <summary>One finger on the screen this frame: position in pixels from the top-left corner (y grows downwards) and movement since the previous frame.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 Delta, TouchPhase Phase);
