using Engine.Assets;
using Engine.Storage;

namespace Engine.Hosting;

/// <summary>Settings of an engine loop, fixed when it is created.</summary>
public sealed class EngineLoopOptions
{
    /// <summary>Length of one fixed step in game seconds.</summary>
    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>Upper limit of one frame's delta in seconds.</summary>
    public float MaximumDeltaTime { get; init; } = 1f / 3f;

    /// <summary>The per-user data folder (preferences, user files); the default is <see cref="StoragePaths.DefaultUserDataFolder"/>.</summary>
    public string? StorageRoot { get; init; }

    /// <summary>The content folder scanned for keys on first use; the default is <see cref="ContentCatalog.DefaultRoot"/>.</summary>
    public string? AssetsRoot { get; init; }

    /// <summary>The application's version text, as the game logs and reports it.</summary>
    public string Version { get; init; } = "0.0.0";

    /// <summary>The application's product name.</summary>
    public string ProductName { get; init; } = "Quillfrost";

    public IInputBackend? Input { get; init; }

    public IPhysicsBackend? Physics { get; init; }

    public IRenderBackend? Renderer { get; init; }
}
