using System.Runtime.CompilerServices;
using Engine.Hosting;
using Engine.Runtime;

namespace Engine.Input;

/// <summary>
/// A loop's enabled on-screen controls and the pointer delivery to them (see <see cref="OnScreenControl"/>): after
/// input is polled (frame hook <see cref="FrameHook.BeforeUpdate"/>) the touch stand-in's finger pressed in a
/// control's area goes to that control (down), its moves while held follow (drag), and its lift ends it (up).
/// Allocates nothing per frame. Main thread.
/// </summary>
internal sealed class OnScreenControls
{
    private static readonly ConditionalWeakTable<EngineLoop, OnScreenControls> Systems = [];

    private readonly List<OnScreenControl> controls = [];
    private readonly PointerEventData data = new();
    private OnScreenControl? holder;

    private OnScreenControls(EngineLoop loop) => loop.AddHook(FrameHook.BeforeUpdate, Deliver);

    public static OnScreenControls For(EngineLoop loop) => Systems.GetValue(loop, static l => new OnScreenControls(l));

    public void Add(OnScreenControl control) => controls.Add(control);

    public void Remove(OnScreenControl control)
    {
        controls.Remove(control);
        if (holder == control)
        {
            holder = null;
        }
    }

    private void Deliver()
    {
        if (!Input.Touch.TryGetTouch(out var touch))
        {
            holder = null;
            return;
        }

        data.pointerId = touch.FingerId;
        data.position = touch.Position;
        data.delta = touch.Delta;
        data.pressEventCamera = null;
        if (touch.Phase == TouchPhase.Began)
        {
            data.pressPosition = touch.Position;
            holder = Topmost(touch.Position);
            (holder as IPointerDownHandler)?.OnPointerDown(data);
            return;
        }

        if (holder is null)
        {
            return;
        }

        if (touch.Delta != System.Numerics.Vector2.Zero)
        {
            (holder as IDragHandler)?.OnDrag(data);
        }

        if (touch.Phase == TouchPhase.Ended)
        {
            var released = holder;
            holder = null;
            (released as IPointerUpHandler)?.OnPointerUp(data);
        }
    }

    private OnScreenControl? Topmost(System.Numerics.Vector2 point)
    {
        OnScreenControl? top = null;
        for (var i = 0; i < controls.Count; i++)
        {
            var control = controls[i];
            if (control.GetPointerArea() is not { } area || !area.Contains(point))
            {
                continue;
            }

            if (top is null || control.AreaSortOrder >= top.AreaSortOrder)
            {
                top = control;
            }
        }

        return top;
    }
}
