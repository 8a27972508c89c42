namespace Quillfrost.Core;

/// <summary>The game manager's start options, set with the scene.</summary>
public sealed class StartOptions
{
    /// <summary>Scene sections from the server are not followed.</summary>
    public bool AutoLoadLevel;

    /// <summary>Switches the engine's profiler on at the manager's start; this engine has no profiler, so it only logs that.</summary>
    public bool profileToFile;
}
