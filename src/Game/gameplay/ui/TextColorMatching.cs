using Engine.Assets;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.UI;

namespace Quillfrost.Gameplay;

/// <summary>
/// A caption that follows its button's state: each frame the text keeps its red, green and blue and takes the alpha
/// of the button's normal colour while the button is interactable, of its disabled colour otherwise. Does nothing
/// without a button or a text. Main thread.
/// </summary>
[ContentType]
public sealed class TextColorMatching : Component
{
    public UISelectable? button;

    public OverlayText? text;

    protected override void Update()
    {
        if (button is null || text is null)
        {
            return;
        }

        var alpha = button.Interactable ? button.NormalColor.A : button.DisabledColor.A;
        text.Color = text.Color.WithAlpha(alpha);
    }
}
