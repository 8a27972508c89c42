/*
 * Answers each input query with a constant and looks up no key or action, so unknown names give
 * the same result as known ones.
 */
using Engine.Input;

namespace Engine.Characters;

/// <summary>The input of a controller without a source: enabled, nothing pressed (everything released), no movement. Any thread.</summary>
public sealed class NeutralMotionInputSource : IMotionInputSource
{
    /// <summary>
    /// Shared by its users: a flag set through this instance is seen by whoever else holds it.
    /// </summary>
    public static NeutralMotionInputSource Instance { get; } = new();

    /// <summary>
    /// Only stored; setting it to false changes no answer below.
    /// </summary>
    public bool IsEnabled { get; set; } = true;

    public bool IsCameraAngleInputEnabled { get; set; }

    public bool IsAvatarAngleInputEnabled { get; set; }

    public float MovementX => 0f;

    public float MovementY => 0f;

    public float MovementSqr => 0f;

    public float ViewX => 0f;

    public float ViewY => 0f;

    public bool IsViewingActivated => false;

    public float GetValue(int key) => 0f;

    public float GetValue(string action) => 0f;

    public bool IsJustPressed(Key key) => false;

    public bool IsJustPressed(int key) => false;

    public bool IsJustPressed(string action) => false;

    public bool IsJustReleased(Key key) => false;

    public bool IsJustReleased(int key) => false;

    public bool IsJustReleased(string action) => false;

    public bool IsPressed(Key key) => false;

    public bool IsPressed(int key) => false;

    public bool IsPressed(string action) => false;

    /// <summary>
    /// True as the opposite of IsPressed, while IsJustReleased stays false: a held state, not a
    /// release edge.
    /// </summary>
    public bool IsReleased(Key key) => true;

    public bool IsReleased(int key) => true;

    public bool IsReleased(string action) => true;
}
