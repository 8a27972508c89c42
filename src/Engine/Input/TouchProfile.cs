using System.Numerics;

namespace Engine.Input;

/// <summary>
/// A stand-in for a touch screen on a desktop: the active touches of a frame. The left mouse button is finger 0:
/// pressing it begins a touch, moving while held moves it (still: stationary), and releasing ends it, wherever the
/// pointer then is. A press the interface took (it began over a control: <see cref="InputSystem.IsMouseButtonClaimed"/>)
/// is the control's and never a touch. A source may report further fingers (<see cref="InputSnapshot.Fingers"/>,
/// as tests script them), which begin, move, end or are cancelled the same way. An ended or cancelled touch is
/// reported in its last frame and is gone the frame after. Each touch carries the real-time clock's reading when it
/// came down. Updated by the input poll; allocates nothing; main thread.
/// </summary>
public sealed class TouchProfile
{
    private readonly Touch[] touches = new Touch[InputSnapshot.MaximumFingers + 1];
    private readonly Touch[] previous = new Touch[InputSnapshot.MaximumFingers + 1];
    private int previousCount;
    private bool mouseTouching;

    /// <summary>Touches this frame, an ending one still counted in its last frame.</summary>
    public int TouchCount { get; private set; }

    /// <summary>This frame's touches: finger 0 (the mouse) first, then the others in the order they came down.</summary>
    public ReadOnlySpan<Touch> ActiveTouches => touches.AsSpan(0, TouchCount);

    /// <summary>The touch at the index, below <see cref="TouchCount"/>.</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "No touch at this index; read TouchCount first.");
        }

        return touches[index];
    }

    /// <summary>The first touch of the frame, if any finger is down or has just lifted.</summary>
    public bool TryGetTouch(out Touch current)
    {
        current = TouchCount > 0 ? touches[0] : default;
        return TouchCount > 0;
    }

    internal void Update(InputSnapshot now, InputSnapshot before, float realTime)
    {
        Array.Copy(touches, previous, TouchCount);
        previousCount = TouchCount;
        TouchCount = 0;
        UpdateMouse(now, before, realTime);
        UpdateFingers(now, realTime);
    }

    private void UpdateMouse(InputSnapshot now, InputSnapshot before, float realTime)
    {
        var down = now[MouseButton.Left];
        var wasDown = before[MouseButton.Left];
        if (down && !wasDown)
        {
            mouseTouching = !now.IsClaimed(MouseButton.Left);
        }

        if (!mouseTouching || (!down && !wasDown))
        {
            mouseTouching = false;
            return;
        }

        var position = now.MousePosition;
        var delta = wasDown ? position - before.MousePosition : Vector2.Zero;
        var phase = !wasDown ? TouchPhase.Began
            : !down ? TouchPhase.Ended
            : delta != Vector2.Zero ? TouchPhase.Moved
            : TouchPhase.Stationary;
        var start = phase == TouchPhase.Began ? realTime : Find(0)?.StartTime ?? realTime;
        touches[TouchCount++] = new Touch(0, position, delta, phase, start);
        if (!down)
        {
            mouseTouching = false;
        }
    }

    private void UpdateFingers(InputSnapshot now, float realTime)
    {
        var fingers = now.Fingers;

        // Fingers that were on the screen and are no longer reported have lifted.
        for (var i = 0; i < previousCount; i++)
        {
            var was = previous[i];
            if (was.FingerId == 0 || was.Phase is TouchPhase.Ended or TouchPhase.Canceled || Contains(fingers, was.FingerId))
            {
                continue;
            }

            touches[TouchCount++] = was with { Delta = Vector2.Zero, Phase = TouchPhase.Ended };
        }

        for (var i = 0; i < fingers.Length && TouchCount < touches.Length; i++)
        {
            var finger = fingers[i];
            var was = Find(finger.Id);
            if (was is not { } known || known.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                // A finger that is cancelled as it comes down never was a touch.
                if (!finger.Canceled)
                {
                    touches[TouchCount++] = new Touch(finger.Id, finger.Position, Vector2.Zero, TouchPhase.Began, realTime);
                }

                continue;
            }

            var delta = finger.Position - known.Position;
            var phase = finger.Canceled ? TouchPhase.Canceled : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            touches[TouchCount++] = new Touch(finger.Id, finger.Position, delta, phase, known.StartTime);
        }
    }

    private Touch? Find(int id)
    {
        for (var i = 0; i < previousCount; i++)
        {
            if (previous[i].FingerId == id)
            {
                return previous[i];
            }
        }

        return null;
    }

    private static bool Contains(ReadOnlySpan<ScriptedFinger> fingers, int id)
    {
        foreach (var finger in fingers)
        {
            if (finger.Id == id)
            {
                return true;
            }
        }

        return false;
    }
}
