using Engine.Assets;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// The boot loader's progress as a whole percentage, each frame; <see cref="textBox"/> is found on the same object
/// when not authored. Main thread. Content type.
/// </summary>
[ContentType]
public sealed class CoreLoadPercentageToUI : Component
{
    public OverlayText? textBox;

    protected override void Awake() => textBox ??= GetComponent<OverlayText>();

    protected override void Update()
    {
        if (textBox is not null && LoadingAggregator.HasInstance && LoadingAggregator.Instance is { } loader)
        {
            textBox.Text = PercentageToUI.Text(loader.loadProgress);
        }
    }
}
