using System.Numerics;

namespace Engine.Input;

/// <summary>
/// A stand-in for a touch screen on a desktop: the left mouse button is one finger (id 0). Pressing it begins a
/// touch, moving while held moves it (still: stationary), and releasing ends it; the ended touch is reported in
/// the frame of the release and is gone the frame after. Updated by the input poll; main thread.
/// </summary>
public sealed class TouchProfile
{
    private Touch touch;

    /// <summary>Fingers on the screen this frame: 0 or 1 (an ending touch still counts in its last frame).</summary>
    public int TouchCount { get; private set; }

    /// <summary>The touch at the index; only index 0 exists, while <see cref="TouchCount"/> is 1.</summary>
    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "No touch at this index; read TouchCount first.");
        }

        return touch;
    }

    /// <summary>The current touch, if a finger is down or has just lifted.</summary>
    public bool TryGetTouch(out Touch current)
    {
        current = touch;
        return TouchCount > 0;
    }

    internal void Update(InputSnapshot now, InputSnapshot before)
    {
        var down = now[MouseButton.Left];
        var wasDown = before[MouseButton.Left];
        if (!down && !wasDown)
        {
            TouchCount = 0;
            touch = default;
            return;
        }

        var position = now.MousePosition;
        var delta = wasDown ? position - before.MousePosition : Vector2.Zero;
        var phase = !wasDown ? TouchPhase.Began
            : !down ? TouchPhase.Ended
            : delta != Vector2.Zero ? TouchPhase.Moved
            : TouchPhase.Stationary;
        touch = new Touch(0, position, delta, phase);
        TouchCount = 1;
    }
}
