/*
 * Stands in for a player's device so that code can steer a figure's motions. FigureStage.Press
 * adds a phase number to Pressed or removes it, and the int overloads of GetValue, IsPressed and
 * IsReleased read that set at the moment they are called. Axes and the overloads for Key or string
 * answer as an untouched device would.
 */
using Engine.Characters;
using Engine.Input;
using Engine.Runtime;

namespace Quillfrost.EngineRigs;

/// <summary>A figure's motion input: the int keys it holds pressed (its motions' phase numbers); nothing else moves. Main thread.</summary>
public sealed class FigureInput : Component, IMotionInputSource
{
    public HashSet<int> Pressed { get; } = [];

    public bool IsEnabled { get; set; } = true;

    public bool IsCameraAngleInputEnabled { get; set; }

    public bool IsAvatarAngleInputEnabled { get; set; }

    public float MovementX => 0f;

    public float MovementY => 0f;

    public float MovementSqr => 0f;

    public float ViewX => 0f;

    public float ViewY => 0f;

    public bool IsViewingActivated => false;

    public float GetValue(int key) => Pressed.Contains(key) ? 1f : 0f;

    public float GetValue(string action) => 0f;

    public bool IsJustPressed(Key key) => false;

    /// <summary>
    /// Holding a phase gives no press edge; it shows only through IsPressed and GetValue.
    /// </summary>
    public bool IsJustPressed(int key) => false;

    public bool IsJustPressed(string action) => false;

    public bool IsJustReleased(Key key) => false;

    public bool IsJustReleased(int key) => false;

    public bool IsJustReleased(string action) => false;

    public bool IsPressed(Key key) => false;

    public bool IsPressed(int key) => Pressed.Contains(key);

    public bool IsPressed(string action) => false;

    public bool IsReleased(Key key) => true;

    public bool IsReleased(int key) => !Pressed.Contains(key);

    public bool IsReleased(string action) => true;
}
