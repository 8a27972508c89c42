using Engine.Assets;
using Engine.Messaging;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// Buttons that show or hide every interface control of one layer: <see cref="Show"/> sends "ShowAllUIControls" and
/// <see cref="Hide"/> "HideAllUIControls", each with <see cref="uiUniqueLayer"/> as a boxed integer; listeners bound in
/// the scene act on them. Disabling the component hides its layer. Main thread.
/// </summary>
[ContentType]
public sealed class ShowHideUIHandler : Component
{
    public const string ShowAllUIControls = "ShowAllUIControls";

    public const string HideAllUIControls = "HideAllUIControls";

    /// <summary>The interface layer addressed (3 for the operator menu's).</summary>
    public int uiUniqueLayer;

    // The layer boxed once, so a button pressed again sends without allocating.
    private object? boxedLayer;

    public void Show() => MessageBus.Send(ShowAllUIControls, Layer());

    public void Hide() => MessageBus.Send(HideAllUIControls, Layer());

    protected override void OnDisable() => Hide();

    private object Layer()
    {
        if (boxedLayer is not int boxed || boxed != uiUniqueLayer)
        {
            boxedLayer = uiUniqueLayer;
        }

        return boxedLayer;
    }
}
