using Engine.Assets;
using Engine.Runtime;
using Engine.UI;

namespace Quillfrost.Gameplay;

/// <summary>
/// Lets a scene file say what a button does: each press of the <see cref="UIButton"/> on the same object invokes
/// <see cref="onClick"/>, whose calls name an object of the scene and a method of its components (the cart mode's
/// start button calls its main menu's "StartGame"). Main thread.
/// </summary>
[ContentType]
public sealed class UIButtonEvent : Component
{
    private UIButton? button;

    /// <summary>The calls each press makes, in order.</summary>
    public SceneEvent onClick = new();

    protected override void OnEnable()
    {
        button = GetComponent<UIButton>();
        button?.onClick.AddListener(Press);
    }

    protected override void OnDisable() => button?.onClick.RemoveListener(Press);

    private void Press() => onClick.Invoke();
}
