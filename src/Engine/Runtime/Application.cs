namespace Engine.Runtime;

/// <summary>
/// The application as the game sees it: whether it plays, its version, where its user data lives, and the quit
/// request with its hooks. Main thread only, except <see cref="IsPlaying"/> which answers false on a thread
/// without an engine loop.
/// </summary>
public static class Application
{
    /// <summary>Whether an engine loop is running on this thread (false in plain unit tests and tools).</summary>
    public static bool IsPlaying => EngineLoop.CurrentOrNull is { IsPlaying: true };

    /// <summary>The application's version text.</summary>
    public static string Version => EngineLoop.Current.Options.Version;

    /// <summary>The application's product name.</summary>
    public static string ProductName => EngineLoop.Current.Options.ProductName;

    /// <summary>The command-line arguments meant for the game (the host's own options removed).</summary>
    public static IReadOnlyList<string> CommandLineArguments => EngineLoop.Current.CommandLineArguments;

    /// <summary>The per-user data folder (preferences and user files).</summary>
    public static string PersistentDataPath => EngineLoop.Current.StorageRoot;

    /// <summary>
    /// Frames per second the game asks the host to hold to, from the next frame on; 0 (the start value) keeps the
    /// host's own rate, and a negative value counts as 0. A window holds it; a headless host only records it.
    /// </summary>
    public static int TargetFrameRate
    {
        get => EngineLoop.Current.TargetFrameRate;
        set => EngineLoop.Current.TargetFrameRate = value;
    }

    /// <summary>
    /// Handlers asked when a quit is requested, in the order added; one that answers false cancels the quit. They
    /// run before any OnApplicationQuit callback.
    /// </summary>
    public static event Func<bool> WantsToQuit
    {
        add => EngineLoop.Current.AddWantsToQuit(value);
        remove => EngineLoop.Current.RemoveWantsToQuit(value);
    }

    /// <summary>Raised when a quit goes ahead, after the components' OnApplicationQuit.</summary>
    public static event Action Quitting
    {
        add => EngineLoop.Current.Quitting += value;
        remove => EngineLoop.Current.Quitting -= value;
    }

    /// <summary>Asks the application to quit; handled after the current frame.</summary>
    public static void Quit() => EngineLoop.Current.RequestQuit();
}
