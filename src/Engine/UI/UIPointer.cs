using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering.Overlay;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// Delivers the left mouse button to the interface. At a press the input poll asks it whether the press is the
/// interface's (<see cref="ClaimPress"/>: the topmost control under the pointer that can take it, by its face's sort
/// order, then the last enabled); a claimed press is hidden from the named actions until it is let go. Once a frame,
/// after input is polled and before the updates, it hands the press to that control, the held pointer to it while
/// the button stays down (a slider's drag), and the release. It also keeps the one text field that has the
/// keyboard: a press anywhere but on that field ends its edit. While the pointer is captured for mouse look no
/// control takes a press. One per loop; main thread.
/// </summary>
internal sealed class UIPointer : IPointerClaimer
{
    private readonly EngineLoop loop;
    private readonly List<UISelectable> controls = [];
    private UISelectable? claimed;
    private bool claimMade;
    private UISelectable? held;
    private UIInputField? focused;

    public UIPointer(EngineLoop loop)
    {
        this.loop = loop;
        loop.InputSystem.PointerClaimer = this;
        loop.AddHook(FrameHook.BeforeUpdate, Deliver);
    }

    /// <summary>The text field that has the keyboard, if any.</summary>
    public UIInputField? Focused => focused;

    public void Add(UISelectable control) => controls.Add(control);

    public void Remove(UISelectable control)
    {
        controls.Remove(control);
        if (ReferenceEquals(claimed, control))
        {
            claimed = null;
        }

        if (ReferenceEquals(held, control))
        {
            held = null;
            control.PointerUp(loop.InputSystem.MousePosition);
        }
    }

    public bool ClaimPress(Vector2 point)
    {
        claimed = loop.InputSystem.CursorCaptured ? null : TopAt(point);
        claimMade = true;
        return claimed is not null;
    }

    /// <summary>Gives the keyboard to the field (none: to nobody); the field that had it ends its edit first.</summary>
    public void Focus(UIInputField? field)
    {
        if (ReferenceEquals(field, focused))
        {
            return;
        }

        var previous = focused;
        focused = field;
        loop.InputSystem.KeyboardClaimed = field is not null;
        previous?.FocusChanged(false);
        field?.FocusChanged(true);
    }

    private void Deliver()
    {
        var input = loop.InputSystem;

        // The loop's input may have been replaced since this pointer was made.
        input.PointerClaimer = this;
        var point = input.MousePosition;
        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            var target = claimMade ? claimed : input.CursorCaptured ? null : TopAt(point);
            claimed = null;
            claimMade = false;
            if (focused is not null && !ReferenceEquals(target, focused))
            {
                Focus(null);
            }

            held = target;
            target?.PointerDown(point);
            return;
        }

        claimed = null;
        claimMade = false;
        if (held is not { } control)
        {
            return;
        }

        if (input.GetMouseButton(MouseButton.Left) && control.CanPress)
        {
            control.PointerDrag(point);
        }
        else
        {
            held = null;
            control.PointerUp(point);
        }
    }

    private UISelectable? TopAt(Vector2 point)
    {
        UISelectable? top = null;
        for (var i = 0; i < controls.Count; i++)
        {
            var control = controls[i];
            if (control.CanPress && control.Contains(point) && (top is null || IsAbove(control.Face, top.Face)))
            {
                top = control;
            }
        }

        return top;
    }

    private static bool IsAbove(OverlayWidget a, OverlayWidget b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : a.Sequence > b.Sequence;
}
