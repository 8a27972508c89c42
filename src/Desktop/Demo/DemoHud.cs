using Engine;

namespace Quillfrost.Desktop.Demo;

/// <summary>Keeps the demo's bar cycling over four seconds, so a running window is easy to tell from a stuck one.</summary>
public sealed class DemoHud : Component
{
    public OverlayProgressBar? Bar { get; set; }

    protected override void Update()
    {
        if (Bar is not null)
        {
            Bar.Value = Time.GameTime % 4f / 4f;
        }
    }
}
