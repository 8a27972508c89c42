namespace Engine;

/// <summary>
/// The headless renderer: it draws nothing and saves no pictures. With <see cref="CollectsFrames"/> it still
/// builds each frame's draw list, so tests can see what a window would show. Main thread.
/// </summary>
public sealed class NullRenderBackend : RenderBackend
{
    private readonly RenderFrame frame = new();

    public NullRenderBackend(int width = Screen.DefaultWidth, int height = Screen.DefaultHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public override int ScreenWidth { get; }

    public override int ScreenHeight { get; }

    /// <summary>Whether each render builds the frame's draw list into <see cref="LastFrame"/>; off by default.</summary>
    public bool CollectsFrames { get; set; }

    /// <summary>Frames rendered so far.</summary>
    public int FramesRendered { get; private set; }

    internal RenderFrame LastFrame => frame;

    public override void Render()
    {
        FramesRendered++;
        if (CollectsFrames)
        {
            RenderFrameBuilder.Build(EngineLoop.Current.RenderWorld, ScreenWidth, ScreenHeight, frame);
        }
    }

    public override void RequestScreenshot(string path) => Refuse(path);

    public override bool SaveScreenshot(string path)
    {
        Refuse(path);
        return false;
    }

    private static void Refuse(string path) =>
        Log.Warning($"No screenshot saved to {path}: a headless run draws nothing; run with a window for pictures.");
}
