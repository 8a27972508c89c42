using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// The quitting flag every singleton's <see cref="SingletonBase{T}.Instance"/> tests: once the application has
/// been asked to quit, no singleton is found or created any more. Main thread only.
/// </summary>
public static class AppQuittingTracker
{
    /// <summary>The application has been asked to quit.</summary>
    public static bool AppQuiting;

    /// <summary>Before the first scene loads: the flag is cleared.</summary>
    public static void InitVariables() => AppQuiting = false;

    /// <summary>Once, after the first scene has loaded: hooks <see cref="WantsToQuit"/> into the quit request.</summary>
    public static void Init()
    {
        // Removing first keeps a second call from hooking the handler twice.
        Application.WantsToQuit -= WantsToQuit;
        Application.WantsToQuit += WantsToQuit;
    }

    /// <summary>The quit-request handler: sets the flag and lets the quit go ahead.</summary>
    public static bool WantsToQuit()
    {
        AppQuiting = true;
        return true;
    }
}
