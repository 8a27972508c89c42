using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// The size of the drawing surface in pixels: the window's in a desktop run, the null backend's (1280 by 720 by
/// default) in a headless one. Main thread.
/// </summary>
public static class Screen
{
    /// <summary>Width in pixels used when the loop has no render backend of its own.</summary>
    public const int DefaultWidth = 1280;

    /// <summary>Height in pixels used when the loop has no render backend of its own.</summary>
    public const int DefaultHeight = 720;

    public static int Width => EngineLoop.Current.Renderer is RenderBackend backend ? backend.ScreenWidth : DefaultWidth;

    public static int Height => EngineLoop.Current.Renderer is RenderBackend backend ? backend.ScreenHeight : DefaultHeight;

    /// <summary>Whether the drawing surface fills the screen; see <see cref="RenderBackend.FullScreen"/>. Main thread.</summary>
    public static bool FullScreen
    {
        get => EngineLoop.Current.Renderer is RenderBackend { FullScreen: true };
        set
        {
            if (EngineLoop.Current.Renderer is RenderBackend backend)
            {
                backend.FullScreen = value;
            }
        }
    }
}
