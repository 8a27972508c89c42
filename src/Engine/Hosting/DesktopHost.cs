using System.Diagnostics;
using Engine.Audio;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.Rendering.RaylibBackend;
using Engine.Runtime;

namespace Engine.Hosting;

/// <summary>
/// Runs an engine loop in a desktop window: it opens a window (1280 by 720 by default) with the Raylib renderer,
/// input from the window's devices and the Raylib sound player (without a sound card no device is opened, see
/// <see cref="SoundCard"/>; a device that does not open is logged, not fatal),
/// then runs frames with the real time that passed until the window is closed or the application quits. Create,
/// run and dispose it on one thread, which becomes the loop's main thread.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly RaylibRenderBackend renderer;
    private readonly RaylibAudioPlayer audio;
    private bool closeHandled;
    private bool disposed;

    /// <summary>
    /// Opens the window. Throws <see cref="InvalidOperationException"/> with the reason, before touching the
    /// window library, when no display is present (see <see cref="DisplayCheck"/>).
    /// </summary>
    public DesktopHost(DesktopHostOptions? options = null)
    {
        options ??= new DesktopHostOptions();
        if (!DisplayCheck.IsAvailable(out var problem))
        {
            throw new InvalidOperationException(problem);
        }

        renderer = new RaylibRenderBackend(new RaylibWindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Title = options.Title,
            TargetFramesPerSecond = options.TargetFramesPerSecond,
            AssetsRoot = options.AssetsRoot,
        });
        try
        {
            Input = new InputSystem(new RaylibInputSource());
            audio = new RaylibAudioPlayer(options.AssetsRoot, SoundCard.IsPresent());
            Loop = new EngineLoop(new EngineLoopOptions
            {
                FixedDeltaTime = options.FixedDeltaTime,
                StorageRoot = options.StorageRoot,
                Version = options.Version,
                ProductName = options.Title,
                Input = Input,
                Physics = options.Physics,
                Renderer = renderer,
            });
            Loop.Audio = audio;
            Loop.CommandLineArguments = options.CommandLineArguments;
        }
        catch
        {
            audio?.Dispose();
            renderer.Dispose();
            throw;
        }
    }

    /// <summary>The loop this host drives.</summary>
    public EngineLoop Loop { get; }

    /// <summary>The window's input.</summary>
    public InputSystem Input { get; }

    /// <summary>The window renderer.</summary>
    public RenderBackend Renderer => renderer;

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>
    /// Runs frames until the window is closed, the application quits, or <paramref name="maxFrames"/> have run
    /// (0: no limit). Closing the window asks the application to quit; if a quit handler cancels, the window
    /// stays open until the game quits. When the frame limit ends the run, the application is asked to quit the
    /// same way, and the run ends whatever the handlers answer. Answers the frames run by this call.
    /// </summary>
    public int Run(int maxFrames = 0)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var ran = 0;
        while (!Loop.HasQuit && (maxFrames <= 0 || ran < maxFrames))
        {
            if (renderer.IsCloseRequested && !closeHandled)
            {
                closeHandled = true;
                if (Loop.QuitNow())
                {
                    break;
                }

                Log.Info("The window stays open: the quit was cancelled.");
            }

            var now = clock.Elapsed.TotalSeconds;
            Loop.RunFrame(now - last);
            last = now;
            ran++;
            FramesRun++;
        }

        if (!Loop.HasQuit && maxFrames > 0 && ran >= maxFrames)
        {
            Loop.QuitNow();
        }

        return ran;
    }

    /// <summary>
    /// Saves the picture of the last frame as a PNG at the full path given (folders are created); answers whether
    /// it was written. Main thread, between frames, before dispose.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return renderer.SaveScreenshot(path);
    }

    /// <summary>Shuts the loop down (objects destroyed, preferences saved), then closes sound and the window.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
            Loop.Dispose();
        }
        finally
        {
            audio.Dispose();
            renderer.Dispose();
        }
    }
}
