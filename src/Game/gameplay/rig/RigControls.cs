namespace Quillfrost.Gameplay;

/// <summary>
/// The key map of a scene with the player rig, as the controls card (F1) shows it and `--help` ends with it: one
/// control and its keys a line. Keep it in step with the stand-in's bindings (<see cref="Engine.Input.XrRigProfile"/>).
/// </summary>
public static class RigControls
{
    /// <summary>The lines: the control, then its keys.</summary>
    public static IReadOnlyList<(string Control, string Keys)> Lines { get; } =
    [
        ("Look", "move the mouse"),
        ("Walk", "W / A / S / D"),
        ("Fire (right trigger)", "left mouse button, at the crosshair"),
        ("Reload", "R"),
        ("Right grip / menu / A", "right mouse button / B / Space"),
        ("Right stick", "I J K L, pressed: middle mouse button"),
        ("Move the right hand", "arrow keys, Page Up / Page Down"),
        ("Left trigger / grip", "Q / E"),
        ("Left menu / X", "Y / X"),
        ("Left stick", "T V G H, pressed: C"),
        ("Move the left hand", "Alt + W / A / S / D, Alt + R / F"),
        ("Free the pointer", "Escape (again: Resume or Quit)"),
        ("This card", "F1"),
        ("Diagnostics", "F3"),
    ];

    /// <summary>The key map as text, one line a control.</summary>
    public static string Text
    {
        get
        {
            var text = new System.Text.StringBuilder();
            foreach (var (control, keys) in Lines)
            {
                text.Append("  ").Append(control.PadRight(24)).AppendLine(keys);
            }

            return text.ToString().TrimEnd();
        }
    }
}
