using Engine.Rendering;
using Engine.Runtime;
using Engine.Storage;

namespace Engine.Hosting;

/// <summary>Settings of a <see cref="DesktopHost"/>.</summary>
public sealed class DesktopHostOptions
{
    public int Width { get; init; } = Screen.DefaultWidth;

    public int Height { get; init; } = Screen.DefaultHeight;

    public string Title { get; init; } = "Quillfrost";

    /// <summary>Frames per second the window is held to; 0 for as many as the machine draws.</summary>
    public int TargetFramesPerSecond { get; init; } = 60;

    /// <summary>Length of one fixed step in game seconds.</summary>
    public float FixedDeltaTime { get; init; } = 0.02f;

    public string Version { get; init; } = "0.0.0";

    /// <summary>The per-user data folder; the default is <see cref="StoragePaths.DefaultUserDataFolder"/>.</summary>
    public string? StorageRoot { get; init; }

    /// <summary>The content folder images and sounds load from; by default <c>assets/</c> beside the program.</summary>
    public string? AssetsRoot { get; init; }

    /// <summary>The arguments the game reads (<see cref="Application.CommandLineArguments"/>).</summary>
    public IReadOnlyList<string> CommandLineArguments { get; init; } = [];

    public IPhysicsBackend? Physics { get; init; }
}
