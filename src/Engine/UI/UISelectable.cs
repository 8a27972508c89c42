using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// The base of the controls the pointer works (<see cref="UIButton"/>, <see cref="UIToggle"/>,
/// <see cref="UISlider"/>, <see cref="UIInputField"/>): each has a face, the overlay widget on its object that is
/// both drawn and the area a left press lands on. A press goes to the topmost control that can take it (highest
/// sort order of its face, then the last enabled); the pointer then holds that control until the button is let go
/// (a slider follows the drag), and the press is the interface's: the named actions (the rig's right trigger on
/// the left mouse button) do not see it. While the pointer is captured for mouse look no control takes a press.
/// Main thread.
/// </summary>
public abstract class UISelectable : Component
{
    private protected UISelectable()
    {
    }

    /// <summary>Whether presses are taken.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The control's colour while interactable, read by what follows its state (a caption's tint).</summary>
    public Color NormalColor { get; set; } = Color.White;

    /// <summary>The control's colour while not interactable.</summary>
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The widget that is drawn and pressed.</summary>
    public abstract OverlayWidget Face { get; }

    /// <summary>Whether the control takes a press now: interactable, enabled and on an active object, with its face shown.</summary>
    public bool CanPress => Interactable && IsActiveAndEnabled && Face.IsActiveAndEnabled;

    /// <summary>Whether the point (window pixels) lies on the face.</summary>
    public bool Contains(Vector2 point) => Face.GetRect(Screen.Width, Screen.Height).Contains(point);

    /// <summary>A left press landed on the face.</summary>
    private protected virtual void OnPointerDown(Vector2 point)
    {
    }

    /// <summary>The pointer moved (or stood) while the press that landed here is held; anywhere on the screen.</summary>
    private protected virtual void OnPointerDrag(Vector2 point)
    {
    }

    /// <summary>The press that landed here ended: let go, or the control stopped taking presses.</summary>
    private protected virtual void OnPointerUp(Vector2 point)
    {
    }

    internal void PointerDown(Vector2 point) => OnPointerDown(point);

    internal void PointerDrag(Vector2 point) => OnPointerDrag(point);

    internal void PointerUp(Vector2 point) => OnPointerUp(point);

    protected override void OnEnable() => Loop.UIPointer.Add(this);

    protected override void OnDisable() => Loop.UIPointer.Remove(this);
}
