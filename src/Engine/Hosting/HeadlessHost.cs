using Engine.Logging;
using Engine.Runtime;

namespace Engine.Hosting;

/// <summary>
/// Runs an engine loop without a window: null backends unless given, a manual clock that advances a fixed step
/// per frame (real time too, so network timers are deterministic), and a temporary storage folder removed on
/// dispose. Tests and the --headless mode drive it frame by frame. Create, step and dispose it on one thread,
/// which becomes the loop's main thread.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool ownsStorage;
    private bool disposed;

    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        options ??= new HeadlessHostOptions();
        if (!(options.FrameStep >= 0) || !double.IsFinite(options.FrameStep))
        {
            throw new ArgumentOutOfRangeException(nameof(options), "The frame step must be a finite number of seconds, 0 or more.");
        }

        FrameStep = options.FrameStep;
        ownsStorage = options.StorageRoot is null;
        StorageRoot = options.StorageRoot ?? Directory.CreateTempSubdirectory("quillfrost-headless-").FullName;
        Loop = new EngineLoop(new EngineLoopOptions
        {
            FixedDeltaTime = options.FixedDeltaTime,
            StorageRoot = StorageRoot,
            AssetsRoot = options.AssetsRoot,
            Version = options.Version,
            Input = options.Input,
            Physics = options.Physics,
            Renderer = options.Renderer,
        });
    }

    /// <summary>The loop this host drives.</summary>
    public EngineLoop Loop { get; }

    /// <summary>Seconds per frame of the manual clock.</summary>
    public double FrameStep { get; }

    /// <summary>The per-user data folder of this run.</summary>
    public string StorageRoot { get; }

    /// <summary>Frames run by this host so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Runs frames, stopping early when the application has quit; answers how many ran.</summary>
    public int Step(int frames = 1)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var ran = 0;
        for (; ran < frames && !Loop.HasQuit; ran++)
        {
            Loop.RunFrame(FrameStep);
            FramesRun++;
        }

        return ran;
    }

    /// <summary>
    /// Runs frames until the condition holds (tested before each frame and after the last), at most
    /// <paramref name="maxFrames"/>; answers whether it came to hold.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            if (Step() == 0)
            {
                return false;
            }
        }

        return condition();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Loop.Dispose();
        if (ownsStorage)
        {
            try
            {
                Directory.Delete(StorageRoot, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not remove the headless storage folder {StorageRoot}: {e.Message}");
            }
        }
    }
}
