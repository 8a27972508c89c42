namespace Engine.Input;

/// <summary>A button as one frame sees it: held, and whether it went down or up since the previous frame.</summary>
public readonly record struct ButtonState(bool IsPressed, bool WasPressedThisFrame, bool WasReleasedThisFrame)
{
    public static ButtonState From(bool now, bool before) => new(now, now && !before, !now && before);
}
