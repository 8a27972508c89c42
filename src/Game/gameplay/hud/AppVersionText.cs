using Engine.Assets;
using Engine.Rendering.Overlay;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>Shows the application's version at creation; <see cref="textBox"/> is found on the same object when not authored. Main thread. Content type.</summary>
[ContentType]
public sealed class AppVersionText : Component
{
    public OverlayText? textBox;

    protected override void Awake()
    {
        textBox ??= GetComponent<OverlayText>();
        if (textBox is not null)
        {
            textBox.Text = Application.Version;
        }
    }
}
