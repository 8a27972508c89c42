using Engine.Input;

namespace Engine.Characters;

/// <summary>
/// Where a motion controller's motions read their input: keys by the engine's key code, by an int key or by an
/// action name, the movement and view axes and a few switches. <see cref="NeutralMotionInputSource"/> answers
/// nothing pressed and no movement; a character's own source (a component on its object, or set with
/// <see cref="MotionController.InputSource"/>) may refuse members it does not support by throwing. Not to be
/// confused with <see cref="IInputSource"/>, the engine's device reader. Main thread.
/// </summary>
public interface IMotionInputSource
{
    bool IsEnabled { get; set; }

    /// <summary>Whether the view axes turn the camera.</summary>
    bool IsCameraAngleInputEnabled { get; set; }

    /// <summary>Whether the view axes turn the character.</summary>
    bool IsAvatarAngleInputEnabled { get; set; }

    float MovementX { get; }

    float MovementY { get; }

    float MovementSqr { get; }

    float ViewX { get; }

    float ViewY { get; }

    bool IsViewingActivated { get; }

    float GetValue(int key);

    float GetValue(string action);

    bool IsJustPressed(Key key);

    bool IsJustPressed(int key);

    bool IsJustPressed(string action);

    bool IsJustReleased(Key key);

    bool IsJustReleased(int key);

    bool IsJustReleased(string action);

    bool IsPressed(Key key);

    bool IsPressed(int key);

    bool IsPressed(string action);

    bool IsReleased(Key key);

    bool IsReleased(int key);

    bool IsReleased(string action);
}
