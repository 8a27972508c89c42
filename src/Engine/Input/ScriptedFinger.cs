using System.Numerics;

namespace Engine.Input;

/// <summary>A finger on the screen at one poll, as a source reports it beside the mouse: its id, where it is, and whether the platform cancelled it.</summary>
public readonly record struct ScriptedFinger(int Id, Vector2 Position, bool Canceled);
