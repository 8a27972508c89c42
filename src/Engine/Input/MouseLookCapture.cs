namespace Engine.Input;

/// <summary>
/// The rule every first-person view shares for the pointer: while the view wants mouse look the pointer is captured
/// (<see cref="Input.CursorCaptured"/>: hidden and held in the window); Escape frees it, and a left click in the
/// window (not on an interface control, which takes that press) captures it again, and that click is only that: the
/// trigger and the other named actions do not see it (<see cref="InputSystem.ClickCapturesPointer"/>). A view asks for it with <see cref="Capture"/>, applies the rule each frame with
/// <see cref="Update"/> (after the input poll, so Escape and the click are this frame's) and lets the pointer go
/// with <see cref="Release"/> when it goes. Main thread.
/// </summary>
public sealed class MouseLookCapture
{
    private bool wanted;

    /// <summary>Whether the pointer is to be captured while the view is active.</summary>
    public bool Wanted => wanted;

    /// <summary>Asks for the pointer: it is captured at the next <see cref="Update"/> while the view is active.</summary>
    public void Capture() => wanted = true;

    /// <summary>
    /// Applies the rule for this frame: Escape frees the pointer; a left click while it is free captures it again,
    /// when <paramref name="active"/>. Sets <see cref="Input.CursorCaptured"/> and answers it: whether mouse
    /// movement is the view's to turn by.
    /// </summary>
    public bool Update(bool active)
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            wanted = false;
        }
        else if (!Input.CursorCaptured && active && Input.GetMouseButtonDown(MouseButton.Left)
            && (!Input.IsMouseButtonClaimed(MouseButton.Left) || Input.System.PressCapturesPointer))
        {
            // A click on the interface is for the interface; only a click elsewhere takes the pointer back.
            wanted = true;
        }

        // The next free click in this view is the capture's, not the trigger's.
        Input.System.ClickCapturesPointer = active;
        var captured = active && wanted;
        Input.CursorCaptured = captured;
        return captured;
    }

    /// <summary>Frees the pointer (the view goes); a later <see cref="Capture"/> asks for it again.</summary>
    public void Release()
    {
        wanted = false;
        Input.CursorCaptured = false;
        Input.System.ClickCapturesPointer = false;
    }
}
