using System.Numerics;
using Engine.Assets;
using Engine.Rendering.Overlay;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// A push button: the <see cref="OverlayPanel"/> on its object is the face and the area a left mouse click presses
/// (see <see cref="UISelectable"/>); <see cref="Press"/> presses it from code (a gamepad, a test). Its caption is an
/// <see cref="OverlayText"/> on a child object. Main thread.
/// </summary>
[ContentType]
[RequireComponent(typeof(OverlayPanel))]
public sealed class UIButton : UISelectable
{
    private OverlayPanel? panel;

    /// <summary>Raised on each press.</summary>
    [ContentIgnore]
    public UIEvent onClick { get; } = new();

    /// <summary>The calls a press makes that the scene authors (after the listeners of <see cref="onClick"/>).</summary>
    public SceneEvent onClickCalls { get; set; } = new();

    /// <summary>The button's face and pressable area.</summary>
    public OverlayPanel Panel => panel ??= SceneObject.GetComponent<OverlayPanel>() ?? SceneObject.AddComponent<OverlayPanel>();

    public override OverlayWidget Face => Panel;

    /// <summary>Presses the button when it can be pressed; answers whether it was.</summary>
    public bool Press()
    {
        if (!CanPress)
        {
            return false;
        }

        onClick.Invoke();
        onClickCalls.Invoke();
        return true;
    }

    private protected override void OnPointerDown(Vector2 point) => Press();
}
