using Engine.Logging;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// The headless renderer: it draws nothing and saves no pictures. With <see cref="CollectsFrames"/> it still
/// builds each frame's draw list and its batches, so tests can see what a window would show, and its statistics
/// count the draw calls, instances and triangles a window would draw. F3 turns the diagnostics overlay over here
/// too (its text is composed, not shown). Main thread.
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
        var loop = EngineLoop.Current;
        Diagnostics.ReadToggle(loop);
        if (CollectsFrames)
        {
            RenderFrameBuilder.Build(loop, ScreenWidth, ScreenHeight, frame);
            Statistics.EndFrame(frame.DrawCallCount(), frame.InstanceCount(), frame.TriangleCount());
        }
        else
        {
            Statistics.EndFrame(0, 0, 0);
        }

        if (Diagnostics.Visible)
        {
            Diagnostics.Compose(Statistics, QualitySettings.Read(loop.Preferences));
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
