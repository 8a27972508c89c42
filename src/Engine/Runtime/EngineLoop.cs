using Engine.Hosting;
using Engine.Logging;
using Engine.Messaging;
using Engine.Scenes;
using Engine.Storage;
using Engine.Timing;

namespace Engine.Runtime;

/// <summary>
/// One running engine: its scenes and objects, clocks, routines, message bus, preferences, backends and hooks.
/// Hosts create one and call <see cref="RunFrame"/> once per frame with the real time that has passed; see
/// <c>HeadlessHost</c> for tests and the desktop host for the window.
/// <para>
/// Threading: the thread that creates the loop is its main thread; every engine object and every static facade
/// (<see cref="Time"/>, <see cref="SceneManager"/>, <see cref="Routines"/>, <see cref="MessageBus"/>,
/// <see cref="Preferences"/>, <see cref="Application"/>) belongs to it and finds it through <see cref="Current"/>.
/// Only <see cref="MainThread"/> and the logging may be used from other threads. One thread runs at most one loop
/// at a time; separate threads may run separate loops (tests do).
/// </para>
/// </summary>
public sealed partial class EngineLoop : IDisposable
{
    [ThreadStatic]
    private static EngineLoop? current;

    private readonly int mainThreadId;
    private readonly List<Action>[] hooks = [[], [], []];
    private int nextInstanceId = 1;
    private int targetFrameRate;
    private bool disposed;

    /// <summary>Creates the loop on the calling thread, which becomes its main thread.</summary>
    public EngineLoop(EngineLoopOptions? options = null)
    {
        options ??= new EngineLoopOptions();
        if (current is not null)
        {
            throw new InvalidOperationException("This thread already runs an engine loop; dispose it first.");
        }

        mainThreadId = Environment.CurrentManagedThreadId;
        Options = options;
        Clock = new FrameClock
        {
            FixedDeltaTime = options.FixedDeltaTime,
            MaximumDeltaTime = options.MaximumDeltaTime,
        };
        Lifecycle = new Lifecycle();
        Routines = new RoutineScheduler(Clock);
        Messages = new MessageBusCore(Clock);
        MainThread = new MainThreadQueue();
        StorageRoot = UsableStorageRoot(options.StorageRoot ?? StoragePaths.DefaultUserDataFolder(), out ownsStorageRoot);
        Input = options.Input ?? NullBackend.Instance;
        Physics = options.Physics ?? NullBackend.Instance;
        Renderer = options.Renderer ?? NullBackend.Instance;
        Scenes = new SceneRegistry(this);
        Scenes.AddLoader(new ContentSceneLoader(this));
        Preferences = new PreferencesStore(StorageRoot);
        IsPlaying = true;

        // Bound last, so a constructor that fails leaves the thread free.
        current = this;
    }

    /// <summary>The loop of the calling thread; throws when the thread runs none (engine objects are main-thread only).</summary>
    public static EngineLoop Current => current ?? throw new InvalidOperationException(
        "No engine loop runs on this thread: engine objects and facades are used on the main thread of a running loop.");

    /// <summary>The loop of the calling thread, or none.</summary>
    public static EngineLoop? CurrentOrNull => current;

    /// <summary>Work any thread can hand to this loop's main thread; run in the end-of-frame step.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>The per-user data folder of this loop.</summary>
    public string StorageRoot { get; }

    // Whether StorageRoot is a temporary stand-in for a data folder that could not be used.
    private readonly bool ownsStorageRoot;

    /// <summary>The preferences store of this loop, in <see cref="StorageRoot"/>.</summary>
    public PreferencesStore Preferences { get; }

    /// <summary>From creation until the loop shuts down.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Frames per second the game asks for (<see cref="Application.TargetFrameRate"/>); 0 keeps the host's own.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = Math.Max(0, value);
    }

    /// <summary>Whether the physics backend is stepped after each fixed step; off when the game steps physics by hand.</summary>
    public bool AutoStepPhysics { get; set; } = true;

    /// <summary>The input backend polled each frame; main thread.</summary>
    public IInputBackend Input { get; set; }

    /// <summary>The physics backend stepped each fixed step; main thread.</summary>
    public IPhysicsBackend Physics { get; set; }

    /// <summary>The render backend called at the end of each frame; main thread.</summary>
    public IRenderBackend Renderer { get; set; }

    /// <summary>Whether the calling thread is this loop's main thread; any thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    internal EngineLoopOptions Options { get; }

    internal FrameClock Clock { get; }

    internal Lifecycle Lifecycle { get; }

    internal SceneRegistry Scenes { get; }

    internal RoutineScheduler Routines { get; }

    internal MessageBusCore Messages { get; }

    internal Dictionary<Guid, PersistentId> PersistentIds { get; } = [];

    /// <summary>Adds work at a place in the frame; hooks of one place run in the order added. Main thread.</summary>
    public void AddHook(FrameHook place, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        hooks[(int)place].Add(callback);
    }

    /// <summary>Removes a hook; answers whether it was there. Main thread.</summary>
    public bool RemoveHook(FrameHook place, Action callback) => hooks[(int)place].Remove(callback);

    /// <summary>
    /// Shuts the loop down: every object is destroyed (disable and destroy callbacks run, while still playing),
    /// routines end, preferences are saved, and the thread is free for another loop. Main thread.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        ThrowIfWrongThread();
        disposed = true;
        try
        {
            DestroyEverything();
            DisposePhysics();
            content?.Dispose();
            Routines.KillAll();
            Preferences.Save();
        }
        finally
        {
            IsPlaying = false;
            current = null;
            if (ownsStorageRoot)
            {
                RemoveStandInStorage(StorageRoot);
            }
        }
    }

    /// <summary>
    /// The data folder to use: the one asked for, unless it is a symbolic link that the user does not own or that
    /// leads to a folder the user does not own (see <see cref="StoragePaths.LinkedFolderRefusal"/>); then, told
    /// once, a new private temporary folder that this loop removes when it ends, so that nothing of the player's is
    /// read from or written to another user's place.
    /// </summary>
    private static string UsableStorageRoot(string asked, out bool standIn)
    {
        standIn = false;
        if (StoragePaths.LinkedFolderRefusal(asked) is not { } refusal)
        {
            return asked;
        }

        standIn = true;
        var temporary = Directory.CreateTempSubdirectory("quillfrost-data-").FullName;
        Log.Error($"The data folder {asked} {refusal}; it is not used: this run keeps its preferences and files in {temporary} and forgets them when it ends.");
        return temporary;
    }

    private static void RemoveStandInStorage(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the temporary data folder {folder}: {e.Message}");
        }
    }

    internal int NextInstanceId() => nextInstanceId++;

    private void DestroyEverything()
    {
        foreach (var scene in Scenes.SearchOrder.ToArray())
        {
            foreach (var root in scene.RootList.ToArray())
            {
                Lifecycle.DestroyNow(root);
            }
        }

        Lifecycle.ProcessDestroyQueue();
    }

    private void ThrowIfWrongThread()
    {
        if (!IsMainThread)
        {
            throw new InvalidOperationException("The engine loop is used on its main thread only.");
        }
    }

    private void RunHooks(FrameHook place)
    {
        var list = hooks[(int)place];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e, place + " hook");
            }
        }
    }
}
