using Engine.Hosting;

namespace Engine.Rendering;

/// <summary>
/// A renderer the loop calls once per frame (its last step): it draws the enabled cameras' views of the loaded
/// scenes, each followed by its text labels, then the overlay widgets. Two kinds exist: <see cref="NullRenderBackend"/>
/// for headless runs and the Raylib window backend that the desktop host creates. Main thread.
/// </summary>
public abstract class RenderBackend : IRenderBackend, IDisposable
{
    private RenderStatsWriter? statsWriter;
    private bool statisticsRefused;

    private protected RenderBackend()
    {
    }

    /// <summary>What the backend measured of its frames; main thread.</summary>
    public RenderStatistics Statistics { get; } = new();

    /// <summary>The diagnostics overlay that F3 shows and hides; main thread.</summary>
    public DiagnosticsOverlay Diagnostics { get; } = new();

    /// <summary>
    /// Whether the figures asked for with <see cref="WriteStatistics"/> could not be written: the file did not open,
    /// or a line failed later. Main thread.
    /// </summary>
    public bool StatisticsFailed => statisticsRefused || statsWriter is { Failed: true };

    /// <summary>
    /// Writes the frame figures to the file at the path given, one line a second (see
    /// <see cref="RenderStatistics"/>), until the backend is disposed; the file is replaced. A file that cannot be
    /// opened is logged and answers false. Main thread, before or between frames.
    /// </summary>
    public bool WriteStatistics(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        statsWriter?.Dispose();
        statsWriter = RenderStatsWriter.Open(path);
        statisticsRefused = statsWriter is null;
        Statistics.SecondFinished = statsWriter is null ? null : statsWriter.Write;
        return statsWriter is not null;
    }

    /// <summary>Width of the drawing surface in pixels; main thread.</summary>
    public abstract int ScreenWidth { get; }

    /// <summary>Height of the drawing surface in pixels; main thread.</summary>
    public abstract int ScreenHeight { get; }

    /// <summary>
    /// Whether the surface fills the screen at its current resolution; setting it switches between full screen
    /// and a window. A backend without a window only remembers the value. Main thread.
    /// </summary>
    public virtual bool FullScreen { get; set; }

    /// <summary>Draws the frame; called by the loop in its render step. Main thread.</summary>
    public abstract void Render();

    /// <summary>
    /// Asks for the next drawn frame to be saved as a PNG file at the full path given (folders are created);
    /// the result is logged. Main thread, any lifecycle step.
    /// </summary>
    public abstract void RequestScreenshot(string path);

    /// <summary>
    /// Draws the current state once more and saves it at the full path given, as the picture of the last frame;
    /// answers whether the file was written (failures are logged). Main thread, between frames.
    /// </summary>
    public abstract bool SaveScreenshot(string path);

    /// <summary>
    /// The drawing device's description; <see cref="GraphicsDeviceInfo.Unknown"/> without a window. Main thread,
    /// once the backend exists.
    /// </summary>
    public virtual GraphicsDeviceInfo GraphicsDevice => GraphicsDeviceInfo.Unknown;

    public void Dispose()
    {
        Dispose(true);
        statsWriter?.Dispose();
        statsWriter = null;
        Statistics.SecondFinished = null;
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
