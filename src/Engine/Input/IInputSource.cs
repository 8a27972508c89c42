namespace Engine.Input;

/// <summary>
/// Where input comes from: the window's devices (<see cref="RaylibInputSource"/>), a script for headless tests
/// (<see cref="ScriptedInputSource"/>), or nothing. Called once per frame by <see cref="InputSystem.Poll"/>.
/// Main thread.
/// </summary>
public interface IInputSource
{
    /// <summary>Writes the devices' current state into the snapshot (which still holds the previous poll's).</summary>
    void Read(InputSnapshot snapshot);

    /// <summary>
    /// Captures the pointer (hidden and held in the window, so that it reports movement without end) or frees it.
    /// A source without a pointer to capture ignores it.
    /// </summary>
    void SetCursorCaptured(bool captured)
    {
    }
}
