using Engine.Assets;
using Engine.Rendering.Overlay;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// Shows the boot machine's progress on the first scene's loading screen: a progress bar and a text with the
/// percentage. Listens while enabled. Main thread.
/// </summary>
[ContentType]
public sealed class BootProgressDisplay : Component
{
    public OverlayProgressBar? bar;

    public OverlayText? label;

    /// <summary>The label's text before the percentage.</summary>
    public string prefix = "Loading ";

    private LoadingAggregator? listened;

    /// <summary>The last progress shown.</summary>
    [ContentIgnore]
    public float shown { get; private set; }

    protected override void OnEnable()
    {
        if (LoadingAggregator.HasInstance && LoadingAggregator.Instance is { } loader)
        {
            listened = loader;
            loader.onProgress += Show;
            Show(loader.loadProgress);
        }
    }

    protected override void OnDisable()
    {
        if (listened is not null)
        {
            listened.onProgress -= Show;
            listened = null;
        }
    }

    private void Show(float progress)
    {
        shown = progress;
        var clamped = Math.Clamp(progress, 0f, 1f);
        if (bar is { IsDestroyed: false })
        {
            bar.Value = clamped;
        }

        if (label is { IsDestroyed: false })
        {
            label.Text = prefix + ((int)MathF.Round(clamped * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }
    }
}
