using Engine.Assets;
using Engine.Rendering.Overlay;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// A push button: the <see cref="OverlayPanel"/> on its object is the face and the area a left mouse click presses
/// (the topmost interactable button under the pointer takes the click); <see cref="Press"/> presses it from code
/// (a gamepad, a test). Its caption is an <see cref="OverlayText"/> on a child object. Main thread.
/// </summary>
[ContentType]
[RequireComponent(typeof(OverlayPanel))]
public sealed class UIButton : Component
{
    private OverlayPanel? panel;

    /// <summary>Whether presses are taken.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Raised on each press.</summary>
    [ContentIgnore]
    public UIEvent onClick { get; } = new();

    /// <summary>The button's face and pressable area.</summary>
    public OverlayPanel Panel => panel ??= SceneObject.GetComponent<OverlayPanel>() ?? SceneObject.AddComponent<OverlayPanel>();

    /// <summary>Whether the button takes a press now: interactable, enabled and on an active object.</summary>
    public bool CanPress => Interactable && IsActiveAndEnabled && Panel.IsActiveAndEnabled;

    /// <summary>Presses the button when it can be pressed; answers whether it was.</summary>
    public bool Press()
    {
        if (!CanPress)
        {
            return false;
        }

        onClick.Invoke();
        return true;
    }

    protected override void OnEnable() => Loop.UIPointer.Add(this);

    protected override void OnDisable() => Loop.UIPointer.Remove(this);
}
